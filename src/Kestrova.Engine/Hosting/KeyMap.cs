/*
 * Pairs the two key enums once, on first use, in a table that keyboard polling then queries for
 * each key change.
 */
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Kestrova.Engine.Hosting;

/// <summary>Maps MonoGame keys onto the engine's keys by name.</summary>
internal static class KeyMap
{
    static readonly Dictionary<XnaKeys, Input.Key> kMap = Build();

    static Dictionary<XnaKeys, Input.Key> Build()
    {
        var map = new Dictionary<XnaKeys, Input.Key>();
        foreach (Input.Key key in Enum.GetValues<Input.Key>())
        {
            if (Enum.TryParse(key.ToString(), out XnaKeys xna)) map[xna] = key;
        }
        // MonoGame names this key Back, so matching by name cannot find Backspace.
        map[XnaKeys.Back] = Input.Key.Backspace;
        return map;
    }

    /// <summary>
    /// False for a key without a counterpart, which polling then skips.
    /// </summary>
    public static bool TryMap(XnaKeys key, out Input.Key mapped) => kMap.TryGetValue(key, out mapped);
}
