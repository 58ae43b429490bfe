using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>Per-child layout choices.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>The layout group above skips this child and never moves it.</summary>
    public bool ignoreLayout;
}
