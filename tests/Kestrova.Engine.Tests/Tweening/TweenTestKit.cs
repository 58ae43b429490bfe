using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Tweening;

/// <summary>A component holding a value for tweens to change, and counters of the callbacks they raised.</summary>
public sealed class TweenHolder : Component
{
    public float value;
    public int starts, updates, completes, kills;

    public static (HeadlessHost Host, TweenHolder Holder) Make()
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var holder = host.Scene.CreateObject("Holder").AddComponent<TweenHolder>();
        return (host, holder);
    }
}
