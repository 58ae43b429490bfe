using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.UI;

/// <summary>A placeholder that only remembers its sprite renderer before its first frame; it scales nothing.</summary>
public sealed class SpriteScaler : Behaviour
{
    // ---- settings ----
    public CanvasScaler? matchCanvas;
    public float pixelHeightOnCanvas = 90f;
    public SpriteRenderer? _sprite;

    // ---- lifecycle ----

    protected override void OnStart() => _sprite = GetComponent<SpriteRenderer>();
}
