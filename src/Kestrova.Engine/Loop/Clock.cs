namespace Kestrova.Engine.Loop;

/// <summary>
/// The three clocks. Game time is scaled and stops at time scale 0; unscaled time is the sum of frame deltas since
/// start, whatever the scale; real time is the host's wall clock since start (the fixed clock in a headless run).
/// Seconds throughout.
/// </summary>
public sealed class Clock
{
    internal static readonly Clock Detached = new();

    float mTimeScale = 1f;

    /// <summary>Game time since start (scaled).</summary>
    public float Time { get; internal set; }

    /// <summary>The game-time length of this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>The game-time length of this frame (scaled), wherever it is read.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float UnscaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real time since start.</summary>
    public float RealTime { get; internal set; }

    /// <summary>Game time at the start of the current (or last) physics step.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>The fixed physics step, 0.02 s unless changed.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this much game time is simulated in one frame; a long stall does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Frames begun so far: 0 before the first frame, 1 during the first frame.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>The frame rate the game asks for; -1 leaves it to the host (vsync).</summary>
    public int TargetFrameRate { get; set; } = -1;

    public float TimeScale
    {
        get => mTimeScale;
        set => mTimeScale = value < 0 ? 0 : value;
    }
}
