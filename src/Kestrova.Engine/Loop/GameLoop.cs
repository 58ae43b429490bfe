using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Loop;

/// <summary>
/// One frame of the game, in this order:
/// 0. a run asked for with <see cref="Scene.BeginRun"/> begins (clocks, random sequence and physics history reset);
/// 1. input (what the host fed becomes this frame's state; systems read it: UI pointer events);
/// 2. pending starts;
/// 3. zero or more fixed steps of <see cref="Clock.FixedDeltaTime"/> of game time: physics-step hooks, then each
///    system's fixed step (the physics world steps and delivers its queued contact and trigger events), then routines
///    waiting for the physics step;
/// 4. pending starts (of what the physics step made active), then frame hooks;
/// 5. routines; 6. late frame (tweens); 7. the main-thread action queue; 8. end-of-frame destroys; 9. render.
/// A component made active during the frame hooks starts, and gets its first frame step, in the next frame.
/// </summary>
public sealed class GameLoop
{
    readonly Scene mScene;
    float mFixedAccumulator;

    public GameLoop(Scene scene) => mScene = scene;

    public Scene Scene => mScene;

    /// <summary>Runs one frame. <paramref name="unscaledDelta"/> is the frame's length; <paramref name="realTime"/> the host's wall clock since start.</summary>
    public void RunFrame(float unscaledDelta, float realTime, bool render = true)
    {
        Scene scene = mScene;
        Clock clock = scene.Clock;
        IReadOnlyList<SceneSystem> systems = scene.Systems;

        clock.FrameCount++;
        // 0. a run asked for begins here, before this frame's input, with the fixed steps back in phase
        if (scene.RunPending)
        {
            scene.StartPendingRun();
            mFixedAccumulator = 0f;
        }
        if (unscaledDelta < 0) unscaledDelta = 0;
        float capped = MathF.Min(unscaledDelta, clock.MaximumDeltaTime);
        float scaled = capped * clock.TimeScale;
        clock.UnscaledDeltaTime = unscaledDelta;
        clock.UnscaledTime += unscaledDelta;
        clock.FrameDeltaTime = scaled;
        clock.Time += scaled;
        clock.RealTime = realTime;

        // 1. input
        scene.Input.BeginFrame();
        for (int i = 0; i < systems.Count; i++) systems[i].OnInput();

        // 2. starts
        scene.RunPendingStarts();

        // 3. fixed steps
        float step = clock.FixedDeltaTime;
        mFixedAccumulator += scaled;
        while (step > 0 && mFixedAccumulator >= step - 1e-6f)
        {
            mFixedAccumulator -= step;
            clock.InPhysicsStep = true;
            clock.FixedTime += step;
            scene.RunPhysicsStepHooks();
            for (int i = 0; i < systems.Count; i++) systems[i].OnFixedStep(step);
            clock.InPhysicsStep = false;
            scene.mRoutines.AfterPhysicsStep();
        }
        if (mFixedAccumulator < 0) mFixedAccumulator = 0;

        // 4. frame hooks
        scene.RunPendingStarts();
        scene.RunFrameHooks();

        // 5. routines, 6. tweens
        scene.mRoutines.Update();
        for (int i = 0; i < systems.Count; i++) systems[i].OnLateFrame();

        // 7. hand-offs from other threads
        scene.DrainMainThreadActions();

        // 8. destroys
        scene.ProcessDestroyQueue();
        for (int i = 0; i < systems.Count; i++) systems[i].OnEndOfFrame();

        // 9. render
        if (render)
        {
            for (int i = 0; i < systems.Count; i++) systems[i].OnRender();
        }
    }
}
