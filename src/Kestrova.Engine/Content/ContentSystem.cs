using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Content;

/// <summary>Makes the content loader of a scene reachable from its components: Scene.GetSystem&lt;ContentSystem&gt;().Loader.
/// Loading the game scene attaches it before any hook runs.</summary>
public sealed class ContentSystem : SceneSystem
{
    public ContentSystem(ContentLoader loader) => Loader = loader;

    public ContentLoader Loader { get; }
}
