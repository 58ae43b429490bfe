using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Velcrest.UI;

namespace Kestrova.Levels;

/// <summary>One slot of a coin counter: its coin icon, its image, and the rectangle a flying coin lands on.</summary>
public sealed class CollectorContainerItem : Behaviour
{
    public JumpInJumpOut? coin;
    public Image? image;
    public RectTransform? rectTransform;

    protected override void OnCreated()
    {
        if (!rectTransform.IsAlive()) rectTransform = GetComponent<RectTransform>();
    }
}
