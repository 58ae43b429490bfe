using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tools;

/// <summary>
/// Development tool: after <see cref="startTime"/> spawns <see cref="spawnCount"/> copies of <see cref="prefab"/>
/// over <see cref="spawnTime"/>, then counts frames for <see cref="benchmarkTime"/> and logs the average frame rate
/// in real time.
/// </summary>
public sealed class TestSpawner : Behaviour
{
    // ---- settings ----
    public GameObject? prefab;
    public float startTime = 2f;
    public int spawnCount = 100;
    public float spawnTime = 5f;
    public float benchmarkTime = 5f;

    // ---- state ----
    [NotSetting] public readonly List<GameObject> spawned = new();
    [NotSetting] public float mBenchStartTime;
    [NotSetting] public int frameCounter;

    protected override void OnStart() => StartRoutine(Run());

    protected override void OnFrame()
    {
        if (mBenchStartTime > 0f) frameCounter += 1;
    }

    // ---- helpers ----

    IEnumerator Run()
    {
        yield return Wait.Seconds(startTime);
        float pause = spawnCount > 0 ? spawnTime / spawnCount : 0f;
        for (int i = 0; i < spawnCount; i++)
        {
            if (prefab != null) spawned.Add(Instantiate(prefab, Transform.Position, Quaternion.Identity));
            yield return Wait.Seconds(pause);
        }
        // a real time of exactly 0 would read as "not measuring"
        mBenchStartTime = Math.Max(Time.RealTime, float.Epsilon);
        yield return Wait.Seconds(benchmarkTime);
        float elapsed = Time.RealTime - mBenchStartTime;
        Log.Info("Average FPS: " + (elapsed > 0f ? (frameCounter / elapsed).ToString(CultureInfo.InvariantCulture) : "no time passed"));
    }
}
