/*
 * Drives scenes frame by frame through a HeadlessHost and checks what a run leaves behind:
 * repeatable movement for a seed, fixed steps tied to the scaled clock, and queued actions that
 * wait for the next frame. Wanderer and StepCounter are probes whose overrides run during Step,
 * and the tests read what they recorded once Step returns. Script errors are checked on the parser
 * alone, without a host.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Loop;

public class HeadlessHostTests
{
    public sealed class Wanderer : Component
    {
        public List<Vector2> trail = new();
        public int presses;
        protected internal override void OnFrame()
        {
            // Each frame adds its random draws to the last position, so one differing draw carries
            // on into the later trail entries.
            Transform.Position += new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), 0);
            if (Scene!.Input.PointerPressed) presses++;
            trail.Add(Transform.Position2D);
        }
    }

    static List<Vector2> Run(int seed)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = seed });
        host.Script = InputScript.Parse("3 down 0.5 0.5\n5 up 0.5 0.5\n10 drag 0.1 0.1 0.9 0.9 4");
        Wanderer w = host.Scene.CreateObject("W").AddComponent<Wanderer>();
        host.Step(60);
        // The two presses are the 'down' at frame 3 and the one that starts the drag at frame 10;
        // the drag's moves add none.
        Assert.Equal(2, w.presses);
        return w.trail;
    }

    [Fact]
    public void Same_seed_reproduces_the_run_exactly_and_another_seed_does_not()
    {
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_stop_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        int steps = 0;
        host.Scene.CreateObject("Counter").AddComponent<StepCounter>().onStep = () => steps++;
        host.Step(60);
        // The range leaves one step either way, because summed frame times need not land exactly
        // on a step boundary.
        Assert.InRange(steps, 49, 51);     // 1 s of 0.02 s steps
        host.Scene.Clock.TimeScale = 0;
        int before = steps;
        host.Step(60);
        Assert.Equal(before, steps);
        // Game time keeps the 1 s of the first 60 frames, while unscaled time counts both runs.
        Assert.Equal(1f, host.Scene.Clock.Time, 3);
        Assert.Equal(2f, host.Scene.Clock.UnscaledTime, 3);
    }

    public sealed class StepCounter : Component
    {
        public Action? onStep;
        protected internal override void OnPhysicsStep() => onStep?.Invoke();
    }

    [Theory]
    [InlineData("1 fly 0 0", "script:1: unknown action 'fly'")]
    [InlineData("x down 0 0", "script:1:")]
    [InlineData("\n# comment\n2 drag 0 0 1 1 0", "script:3: a drag lasts at least one frame")]
    [InlineData("1 key Nope", "script:1: unknown key 'Nope'")]
    [InlineData("1 keydown Space Space", "script:1: 'keydown' takes 1 values, found 2")]
    [InlineData("1 keyup 999", "script:1: unknown key '999'")]
    [InlineData("1 down 0.5", "script:1: 'down' takes 2 values, found 1")]
    public void Broken_scripts_name_the_line_and_the_fault(string text, string expectedStart)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.StartsWith(expectedStart, ex.Message);
    }

    [Fact]
    public void Main_thread_actions_queued_from_another_thread_run_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        int ranOn = -1;
        var worker = new Thread(() => host.Scene.RunOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        // After Join the action is surely queued, so -1 shows that queueing did not run it on the
        // worker.
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
