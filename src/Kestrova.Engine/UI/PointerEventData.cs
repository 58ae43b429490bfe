using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// The one pointer as the event system sees it; the same instance is handed to every handler (copy what you keep).
/// Positions are screen pixels of the visible area, origin top left, y down.
/// </summary>
public sealed class PointerEventData
{
    public PointerEventData(UISystem system) => System = system;

    public UISystem System { get; }

    /// <summary>The pointer now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel notches this frame (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The top element under the pointer this frame (a graphic's object), if any.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The element the pointer is over for enter/exit purposes.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The element that got the press (it will get the release); null once a drag elsewhere took over.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The element hit by the press, before looking up the tree for a handler.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The drag handler for the current press, if any.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>A drag has begun (the pointer passed the threshold).</summary>
    public bool Dragging { get; set; }

    /// <summary>A release now would still count as a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Clear it in a potential-drag handler to start dragging at once (sliders do).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Unscaled time of the last click, and how many clicks came in quick succession.</summary>
    public float ClickTime { get; internal set; }
    public int ClickCount { get; internal set; }

    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    /// <summary>A copy for a handler that keeps the event beyond the call or feeds it elsewhere later.</summary>
    public PointerEventData Clone() => (PointerEventData)MemberwiseClone();
}
