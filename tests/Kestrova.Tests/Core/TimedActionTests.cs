/*
 * Checks which clock the delayed and repeating routines of CommonFunction follow. Create gives
 * each test a headless host and an empty behaviour to own the routines. The tests pause by setting
 * TimeScale to 0 and advance with StepSeconds, which moves real time on even while game time
 * stands still.
 */
using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tests.Core;

public class TimedActionTests
{
    sealed class Owner : Behaviour;

    static (HeadlessHost Host, Owner Owner) Create()
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        return (host, host.Scene.CreateObject("owner").AddComponent<Owner>());
    }

    [Fact]
    public void ScaledDelayDoesNotCountWhilePaused()
    {
        (HeadlessHost host, Owner owner) = Create();
        using (host)
        {
            host.Step();
            host.Scene.Clock.TimeScale = 0;
            // Real time is not negative, so -1 means that the action has not run.
            float ranAt = -1;
            owner.StartRoutine(CommonFunction.Execute(() => ranAt = host.Scene.Clock.RealTime, 1f, true));
            host.StepSeconds(2f);
            Assert.Equal(-1, ranAt);
            float resumedAt = host.Scene.Clock.RealTime;
            host.Scene.Clock.TimeScale = 1;
            host.StepSeconds(1.5f);
            // The two paused seconds count for nothing, so the whole 1 s delay falls after the
            // resume. The upper bound leaves room for the length of a frame.
            Assert.InRange(ranAt - resumedAt, 0.99f, 1.05f);
        }
    }

    [Fact]
    public void RealDelayIgnoresThePause()
    {
        (HeadlessHost host, Owner owner) = Create();
        using (host)
        {
            host.Step();
            host.Scene.Clock.TimeScale = 0;
            bool ran = false;
            owner.StartRoutine(CommonFunction.Execute(() => ran = true, 0.5f, false));
            host.StepSeconds(0.6f);
            Assert.True(ran);
        }
    }

    [Fact]
    public void LoopRunsOnGameTimeAndOnlyWaitsWhilePaused()
    {
        (HeadlessHost host, Owner owner) = Create();
        using (host)
        {
            host.Step();
            int runs = 0;
            owner.StartRoutine(CommonFunction.ExecuteLoop(() => runs++, 0.5f));
            Assert.Equal(1, runs);                // runs at once
            host.StepSeconds(1.1f);
            Assert.Equal(3, runs);                // 0, 0.5, 1.0
            host.Scene.Clock.TimeScale = 0;
            host.StepSeconds(3f);
            Assert.Equal(3, runs);
            host.Scene.Clock.TimeScale = 1;
            // The last run was due at 1.0 s and 1.1 s had passed before the pause. Another 0.3 s
            // makes 0.4 s of waiting, short of 0.5; the next 0.2 s makes 0.6 and brings the fourth
            // run.
            host.StepSeconds(0.3f);
            Assert.Equal(3, runs);                // the pause did not count toward the wait
            host.StepSeconds(0.2f);
            Assert.Equal(4, runs);
        }
    }
}
