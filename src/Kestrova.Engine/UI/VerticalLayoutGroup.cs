namespace Kestrova.Engine.UI;

/// <summary>Stacks the children from the top down, in creation order (a list with a constant pitch when its entries repeat).</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override Axis LayoutAxis => Axis.Vertical;
}
