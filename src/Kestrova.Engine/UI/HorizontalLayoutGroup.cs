namespace Kestrova.Engine.UI;

/// <summary>Places the children from left to right, in creation order (a row of slots, a strip of full-width pages).</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override Axis LayoutAxis => Axis.Horizontal;
}
