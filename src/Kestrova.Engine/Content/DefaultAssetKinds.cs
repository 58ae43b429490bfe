using Kestrova.Engine.Audio;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.Content;

/// <summary>The kinds of asset every registry knows. A kind is a folder, a type and a reader: one entry each.</summary>
internal static class DefaultAssetKinds
{
    public static void Register(AssetRegistry registry)
    {
        registry.Register(new AssetKind("sprite", "sprites", typeof(Sprite), [".yaml", ".png"], ReadSprite));
        registry.Register(new AssetKind("texture", "sprites", typeof(Texture), [".yaml", ".png"], ReadTexture));
        registry.Register(new AssetKind("sound", "sounds", typeof(AudioClip), [".yaml", ".wav", ".ogg"], ReadSound));
        registry.Register(new AssetKind("font", "fonts", typeof(Font), [".ttf", ".otf"], ReadFont));
        registry.Register(new AssetKind("material", "materials", typeof(Material), [".yaml"], ReadMaterial));
    }

    /// <summary>
    /// A vector definition (the fields of <see cref="VectorArt"/>), checked now and rasterised (or found in the art
    /// cache) when first drawn, at the size it is drawn; or a PNG at 100 pixels per unit.
    /// </summary>
    static object? ReadSprite(AssetReadContext cx)
    {
        if (cx.Extension == ".png")
        {
            Texture texture = Texture.LoadPng(cx.FullPath);
            return Sprite.Create(texture, name: cx.Name);
        }
        VectorArt? art = cx.ReadYaml<VectorArt>();
        if (art is null) return null;
        if (string.IsNullOrEmpty(art.name)) art.name = cx.Name;
        return cx.Assets.ArtCache is { } cache ? cache.SpriteOf(art) : art.ToSprite(art);
    }

    /// <summary>The texture of the sprite of the same name (so both share one picture).</summary>
    static object? ReadTexture(AssetReadContext cx)
    {
        if (cx.Assets.Find(typeof(Sprite), cx.Name, out string error) is Sprite sprite) return sprite.Texture;
        cx.Error(error);
        return null;
    }

    /// <summary>A WAV or OGG file, or a synth definition (the fields of <see cref="SynthDefinition"/>) rendered on a worker thread.</summary>
    static object? ReadSound(AssetReadContext cx)
    {
        if (cx.Extension != ".yaml") return AudioClip.Load(cx.FullPath);
        SynthDefinition? definition = cx.ReadYaml<SynthDefinition>();
        return definition?.RenderOnWorker(cx.Name);
    }

    static object? ReadFont(AssetReadContext cx)
    {
        try { return Font.Load(cx.FullPath); }
        catch (FontNotFoundException ex) { cx.Error(ex.Message); return null; }
    }

    /// <summary>The settings a material file may give: render queue, blend mode, tint, main texture and named values.</summary>
    sealed class MaterialDefinition
    {
        public int renderQueue = Material.TransparentQueue;
        public BlendMode blendMode = BlendMode.Alpha;
        public Color color = Color.white;
        public Texture? mainTexture = null;
        public Dictionary<string, float> floats = new();
        public Dictionary<string, Color> colors = new();
        public Dictionary<string, Texture> textures = new();
    }

    static object? ReadMaterial(AssetReadContext cx)
    {
        MaterialDefinition? definition = cx.ReadYaml<MaterialDefinition>();
        if (definition is null) return null;
        var material = new Material(cx.Name)
        {
            RenderQueue = definition.renderQueue,
            BlendMode = definition.blendMode,
            Color = definition.color,
        };
        if (definition.mainTexture is not null) material.MainTexture = definition.mainTexture;
        foreach ((string name, float value) in definition.floats) material.SetFloat(name, value);
        foreach ((string name, Color value) in definition.colors) material.SetColor(name, value);
        foreach ((string name, Texture value) in definition.textures) material.SetTexture(name, value);
        return material;
    }
}
