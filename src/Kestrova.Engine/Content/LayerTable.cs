using System.Globalization;
using Kestrova.Engine.Physics;
using YamlDotNet.RepresentationModel;

namespace Kestrova.Engine.Content;

/// <summary>
/// The 32 layers by name and which pairs of layers collide (content/layers.yaml). Every pair collides unless the
/// file lists it under <c>ignoreCollisions</c>. Physics reads <see cref="CollisionMask"/> per layer.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;
    public const string FileName = "layers.yaml";

    readonly string?[] mNames = new string?[Count];
    readonly uint[] mMasks = new uint[Count];

    public LayerTable()
    {
        mNames[0] = "Default";
        Array.Fill(mMasks, uint.MaxValue);
    }

    /// <summary>The name of a layer, or null when it has none.</summary>
    public string? NameOf(int layer) => layer is >= 0 and < Count ? mNames[layer] : null;

    /// <summary>The number of a named layer, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < Count; i++) if (string.Equals(mNames[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public IEnumerable<string> Names
    {
        get { foreach (string? n in mNames) if (n is not null) yield return n; }
    }

    public bool Collides(int a, int b) => (mMasks[a] & (1u << b)) != 0;

    /// <summary>Bit b is set when objects on <paramref name="layer"/> collide with objects on layer b.</summary>
    public uint CollisionMask(int layer) => mMasks[layer];

    /// <summary>A bit mask of the named layers (1 &lt;&lt; layer each); unknown names are skipped.</summary>
    public uint Mask(params string[] names)
    {
        uint mask = 0;
        foreach (string name in names)
        {
            int index = IndexOf(name);
            if (index >= 0) mask |= 1u << index;
        }
        return mask;
    }

    /// <summary>Gives a physics world this table's collision matrix.</summary>
    public void ApplyTo(PhysicsWorld world)
    {
        var rows = new int[Count];
        for (int i = 0; i < Count; i++) rows[i] = unchecked((int)mMasks[i]);
        world.SetCollisionMatrix(rows);
    }

    public void SetCollision(int a, int b, bool collide)
    {
        if (collide) { mMasks[a] |= 1u << b; mMasks[b] |= 1u << a; }
        else { mMasks[a] &= ~(1u << b); mMasks[b] &= ~(1u << a); }
    }

    /// <summary>
    /// Reads <c>layers: {number: name, ...}</c> and <c>ignoreCollisions: [[A, B], ...]</c>. Errors are added to the list;
    /// the table keeps what was valid.
    /// </summary>
    internal static LayerTable Read(YamlNode root, string file, List<ContentError> errors)
    {
        var table = new LayerTable();
        void Error(YamlNode at, string field, string message) =>
            errors.Add(new ContentError(file, YamlFile.Line(at), YamlFile.Column(at), field, message));

        if (root is not YamlMappingNode map) { Error(root, "", "expected a map with 'layers' and 'ignoreCollisions'"); return table; }
        // Names first, so the pairs can refer to them whatever the order in the file.
        foreach ((YamlNode keyNode, YamlNode value) in map.Children.OrderBy(static kv => YamlFile.Text(kv.Key) == "layers" ? 0 : 1))
        {
            string key = YamlFile.Text(keyNode) ?? "";
            if (key == "layers")
            {
                if (value is not YamlMappingNode layers) { Error(value, "layers", "expected a map of layer number (0–31) to name"); continue; }
                table.mNames[0] = null;
                foreach ((YamlNode numberNode, YamlNode nameNode) in layers.Children)
                {
                    if (!int.TryParse(YamlFile.Text(numberNode), NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number >= Count)
                    {
                        Error(numberNode, "layers", $"expected a layer number 0–31, got {YamlFile.Show(numberNode)}");
                        continue;
                    }
                    string? name = YamlFile.Text(nameNode);
                    if (string.IsNullOrWhiteSpace(name)) { Error(nameNode, $"layers.{number}", "expected a layer name"); continue; }
                    if (table.IndexOf(name) >= 0) { Error(nameNode, $"layers.{number}", $"the name '{name}' is already layer {table.IndexOf(name)}"); continue; }
                    table.mNames[number] = name;
                }
            }
            else if (key == "ignoreCollisions")
            {
                if (value is not YamlSequenceNode pairs) { Error(value, "ignoreCollisions", "expected a list of [LayerA, LayerB] pairs"); continue; }
                foreach (YamlNode pair in pairs.Children)
                {
                    if (pair is not YamlSequenceNode { Children.Count: 2 } two) { Error(pair, "ignoreCollisions", $"expected a pair [LayerA, LayerB], got {YamlFile.Show(pair)}"); continue; }
                    int a = table.Lookup(two.Children[0], Error), b = table.Lookup(two.Children[1], Error);
                    if (a >= 0 && b >= 0) table.SetCollision(a, b, false);
                }
            }
            else
            {
                Error(keyNode, key, $"unknown key; {NearestNames.Suggest(key, ["layers", "ignoreCollisions"])}");
            }
        }
        return table;
    }

    int Lookup(YamlNode node, Action<YamlNode, string, string> error)
    {
        string name = YamlFile.Text(node) ?? "";
        int index = IndexOf(name);
        if (index < 0) error(node, "ignoreCollisions", $"unknown layer '{name}'; {NearestNames.Suggest(name, Names)}");
        return index;
    }
}
