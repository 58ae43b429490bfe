using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Core;

/// <summary>A figure template as the hub holds the chosen one: its name and its picture for the menus.</summary>
public interface IRagdollTemplate
{
    /// <summary>The template's root object; its name is the figure's name.</summary>
    GameObject GameObject { get; }

    /// <summary>The figure's picture on the shop and the level-finished panel.</summary>
    Sprite? RepresentationTexture { get; }
}
