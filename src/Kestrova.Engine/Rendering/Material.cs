namespace Kestrova.Engine.Rendering;

/// <summary>
/// How a renderer draws: a colour that tints every vertex ("_Color"), a main texture ("_MainTex"), a blend mode, a
/// render queue (lower draws first; transparent things use 3000) and named float, colour and texture values that
/// renderers read (a belt strip scrolls by "_MovementSpeed"). Renderers share a material until something asks for
/// their own <see cref="Renderer.Material"/>, which makes a per-renderer copy.
/// </summary>
public sealed class Material
{
    public const int TransparentQueue = 3000;
    public const string ColorName = "_Color";
    public const string MainTextureName = "_MainTex";

    readonly Dictionary<string, float> mFloats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> mColors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> mTextures = new(StringComparer.Ordinal);

    public Material(string name = "Material")
    {
        Name = name;
        mColors[ColorName] = Color.white;
    }

    public string Name { get; set; }
    public int RenderQueue { get; set; } = TransparentQueue;
    public BlendMode BlendMode { get; set; } = BlendMode.Alpha;

    /// <summary>Bumped on every change, so renderers that cache geometry know when to rebuild.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    public float GetFloat(string name) => mFloats.TryGetValue(name, out float v) ? v : 0f;
    public void SetFloat(string name, float value) { mFloats[name] = value; Version++; }
    public bool HasFloat(string name) => mFloats.ContainsKey(name);

    public Color GetColor(string name) => mColors.TryGetValue(name, out Color v) ? v : Color.white;
    public void SetColor(string name, Color value) { mColors[name] = value; Version++; }
    public bool HasColor(string name) => mColors.ContainsKey(name);

    public Texture? GetTexture(string name) => mTextures.TryGetValue(name, out Texture? v) ? v : null;
    public void SetTexture(string name, Texture? value) { mTextures[name] = value; Version++; }

    /// <summary>A copy with its own values (textures are shared, not copied).</summary>
    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name) { RenderQueue = RenderQueue, BlendMode = BlendMode };
        foreach (KeyValuePair<string, float> pair in mFloats) copy.mFloats[pair.Key] = pair.Value;
        foreach (KeyValuePair<string, Color> pair in mColors) copy.mColors[pair.Key] = pair.Value;
        foreach (KeyValuePair<string, Texture?> pair in mTextures) copy.mTextures[pair.Key] = pair.Value;
        return copy;
    }

    public override string ToString() => Name;
}
