using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Content;

/// <summary>Makes the content loader of a scene reachable from its components: Scene.GetSystem&lt;ContentSystem&gt;().Loader.
/// Loading the game scene attaches it before any hook runs.</summary>
public sealed class ContentSystem : SceneSystem
{
    string? mHash;

    public ContentSystem(ContentLoader loader)
    {
        Loader = loader;
        Loader.TemplateReloaded += (_, _) => mHash = null;
    }

    public ContentLoader Loader { get; }

    /// <summary>The <see cref="ContentHash"/> of the content folder, taken once (again after a reload).</summary>
    public string Hash => mHash ??= ContentHash.Of(Loader.ContentDirectory);
}
