using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Scenes;

/// <summary>A shared log of hook calls; a plain reference (not a list setting), so clones write into the same one.</summary>
public sealed class Journal : List<string>;

/// <summary>Writes every lifecycle hook it receives into a shared journal as "name:hook".</summary>
public class Recorder : Behaviour
{
    public Journal? journal;
    public string label = "";

    void Note(string hook) => journal?.Add($"{label}:{hook}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroyed() => Note("destroyed");
}

[RunOrder(-10)]
public sealed class EarlyRecorder : Recorder;

[RunOrder(10)]
public sealed class LateRecorder : Recorder;
