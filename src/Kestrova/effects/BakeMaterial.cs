using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Effects;

/// <summary>
/// Renders the material of the object's renderer once into a texture (its main picture drawn over the whole texture
/// through a copy of the material); optionally the renderer then draws with another material showing that texture.
/// </summary>
public sealed class BakeMaterial : Behaviour
{
    // ---- settings ----
    /// <summary>Where the bake goes (set from code); a <see cref="Size"/>-square texture named "Baked Texture" is made when unset.</summary>
    [NotSetting] public RenderTarget? ResultTexture;
    public int Size = 256;
    /// <summary>When set, the renderer uses it from now on, showing the baked texture.</summary>
    public Material? ReplaceMaterial;

    // ---- state ----
    bool mOwnsResult;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        RenderSystem? system = Scene is { } scene ? RenderSystem.For(scene) : null;
        mOwnsResult = ResultTexture is null;
        ResultTexture ??= new RenderTarget(Math.Clamp(Size, 1, RenderTarget.MaxSize), Math.Clamp(Size, 1, RenderTarget.MaxSize), 0, system, "Baked Texture");
        Renderer? renderer = GetComponent<Renderer>();
        if (!renderer.IsAlive() || renderer.sharedMaterial is null) return;
        Material copy = renderer.sharedMaterial.Clone();
        if (copy.MainTexture is { } main) ResultTexture.DrawImage(main, copy);
        if (ReplaceMaterial is null) return;
        renderer.sharedMaterial = ReplaceMaterial;
        ReplaceMaterial.MainTexture = new Texture(ResultTexture.ReadPixels(), "Baked Texture");
    }

    protected override void OnDestroyed()
    {
        if (mOwnsResult) ResultTexture?.Release();
    }
}
