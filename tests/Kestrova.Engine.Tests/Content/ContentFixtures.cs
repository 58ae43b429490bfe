// Content fills these fields by reflection.
#pragma warning disable CS0649

using System.Numerics;
using Kestrova.Engine.Content;
using Kestrova.Engine.Events;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Content;

internal enum FireMode { Single, Burst }

[Serializable]
internal sealed class Spread
{
    public float min = 1;
    public float max = 2;
    public bool invert;
}

/// <summary>
/// A struct, so reflection sets its fields on a boxed copy that has to be stored back into the
/// owner.
/// </summary>
internal struct Knob
{
    public int clicks;
    public float angle;
}

/// <summary>
/// Offers content a wide range of field types to fill. The names appear in the error texts that
/// tests expect, and in the nearest-name hints, so rename or add fields with care.
/// </summary>
internal sealed class TestCanon : Behaviour
{
    public float force = 10;
    public int shots = 3;
    public bool loud;
    public string label = "canon";
    public FireMode mode = FireMode.Single;
    public Color tint = Color.white;
    public Vector2 aim;
    public Vector3 offset;
    /// <summary>
    /// Starts at 5 and 6, unlike Spread's own 1 and 2, so a value left out of content shows which
    /// default it kept.
    /// </summary>
    public Spread spread = new() { min = 5, max = 6 };
    public Knob knob;
    public List<float> steps = new();
    public int[] codes = Array.Empty<int>();
    public List<Spread> spreads = new();
    public Dictionary<string, float> named = new();
    public Transform? mouth;
    public GameObject? pivot;
    public TestTarget? target;
    public List<Transform> points = new();
    public GameObject? figure;
    public Sprite? icon;
    public Palette? palette;
    public string title = "";
    public int hitLayers = ~0;
    public GameEvent onShot = new();
    public GameEvent<int> onCount = new();
    /// <summary>
    /// Private, so it needs the attribute to be a setting. Tests read it through Hidden.
    /// </summary>
    [Setting] float hidden = 1;
    public float mRuntime;

    public float Hidden => hidden;
}

/// <summary>
/// Its two methods are the forms a listener may call: one without arguments and one that takes the
/// event's int.
/// </summary>
internal sealed class TestTarget : Component
{
    public int hits;
    public int lastCount;

    public void Hit() => hits++;
    public void Count(int n) => lastCount = n;
}

/// <summary>Records its hooks, to see that a loaded scene comes to life.</summary>
internal sealed class TestRecorder : Behaviour
{
    public GameObject? figure;
    /// <summary>
    /// Holds the hooks in the order they ran.
    /// </summary>
    public readonly List<string> mLog = new();

    protected internal override void OnCreated() => mLog.Add("created");
    protected internal override void OnEnable() => mLog.Add("enabled");
}

/// <summary>
/// Kestrova.Engine.Tests.Content.Other has a Twin too, so the short name in a content file is
/// ambiguous.
/// </summary>
internal sealed class Twin : Component;

/// <summary>A registry of templates built when first asked for.</summary>
internal sealed class TestRegistry : Component
{
    public TemplateList<TestCanon> entries = new();
}

/// <summary>A content folder in a temporary directory, deleted afterwards.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent(params (string Path, string Text)[] files)
    {
        Directory = Path.Combine(Path.GetTempPath(), "kestrova-content-" + Guid.NewGuid().ToString("N"));
        // The property named Directory hides the class here, hence the full name.
        System.IO.Directory.CreateDirectory(Directory);
        foreach ((string path, string text) in files) Write(path, text);
    }

    public string Directory { get; }

    /// <summary>
    /// Replaces a file that is already there, which is how the reload tests edit content.
    /// </summary>
    public void Write(string path, string text)
    {
        string full = Path.Combine(Directory, path);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Gives a new loader on each call, so templates cached by one are unknown to the next.
    /// </summary>
    public ContentLoader Loader() => new(Directory);

    public void Dispose()
    {
        try { System.IO.Directory.Delete(Directory, recursive: true); }
        catch (IOException) { }
    }
}
