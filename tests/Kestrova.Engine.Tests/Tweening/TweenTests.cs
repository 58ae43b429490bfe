/*
 * Drives tweens frame by frame on a headless host and checks the value they write, their state and
 * how often their callbacks ran. A host step is a sixtieth of a second, so expected values follow
 * from frame counts: 30 steps are half of a one-second tween. The scene's TweenSystem advances the
 * tweens and drops finished ones from its list; several tests look at that list through
 * ActiveCount or IsReusable. TweenHolder gives each test a value to move and the counters.
 */
using System.Collections;
using System.Numerics;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;

namespace Kestrova.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The linear ease keeps the value in proportion to time, so tests can work it out from frames.
    /// The getter is there because the start value is read from the holder and not passed in.
    /// </summary>
    static Tween Counted(TweenHolder h, float end, float duration) =>
        Tweens.To(h, () => h.value, v => h.value = v, end, duration)
            .SetEase(Ease.Linear)
            .OnStart(() => h.starts++)
            .OnUpdate(() => h.updates++)
            .OnComplete(() => h.completes++)
            .OnKill(() => h.kills++);

    /// <summary>
    /// Kill leaves the value where it is, at 5, and skips OnComplete; Complete jumps to the end
    /// value. OnKill runs once in all three rows, so it marks the end of a tween however that came
    /// about.
    /// </summary>
    [Theory]
    [InlineData("kill", 5f, 0, false)]
    [InlineData("complete", 10f, 1, true)]
    [InlineData("run out", 10f, 1, true)]
    public void Killed_and_completed_tweens_end_differently(string how, float finalValue, int completes, bool isComplete)
    {
        var (host, h) = TweenHolder.Make();
        using var _ = host;
        Tween tween = Counted(h, 10f, 1f);
        host.Step(30);
        Assert.Equal(5f, h.value, 3);
        Assert.True(tween.IsPlaying);

        switch (how)
        {
            case "kill": tween.Kill(); break;
            case "complete": tween.Complete(); break;
            case "run out":
                // Frame 59 of 60: the tween must not end early.
                host.Step(29);
                Assert.False(tween.IsDone);
                break;
        }
        // Goes on past the natural end, so a killed tween that still moved would show, and the
        // system gets a pass to drop the tween.
        host.Step(31);

        Assert.Equal(finalValue, h.value, 3);
        Assert.True(tween.IsDone);
        Assert.False(tween.IsPlaying);
        Assert.Equal(isComplete, tween.IsComplete);
        Assert.Equal(1, h.starts);
        Assert.Equal(completes, h.completes);
        Assert.Equal(1, h.kills);
        Assert.Equal(0, TweenSystem.For(host.Scene).ActiveCount);
    }

    [Fact]
    public void Zero_duration_ends_at_the_next_update_even_when_time_stands_still()
    {
        var (host, h) = TweenHolder.Make();
        using var _ = host;
        // With game time standing still the tween gets no time at all, yet no duration means
        // nothing is left to wait for.
        host.Scene.Clock.TimeScale = 0f;
        Tween tween = Counted(h, 3f, 0f);
        // Creating the tween writes nothing; the end value comes with the first update.
        Assert.Equal(0f, h.value);
        host.Step();
        Assert.Equal(3f, h.value);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, h.completes);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_is_over()
    {
        var (host, h) = TweenHolder.Make();
        using var _ = host;
        Tween tween = Counted(h, 10f, 1f).SetDelay(0.5f);
        host.Step(15);
        Assert.Equal(0, h.starts);
        h.value = 4f;                       // changed during the delay
        host.Step(15 + 30);                 // 0.5 s of delay, then half the tween
        Assert.Equal(1, h.starts);
        // From 4, not from the 0 held when the tween was made: 4 + (10 - 4) * 0.5 = 7. Elapsed
        // leaves the delay out and so reads 0.5, not 1.
        Assert.Equal(7f, h.value, 3);
        Assert.Equal(0.5f, tween.Elapsed, 3);
    }

    /// <summary>
    /// 36 frames are 0.6 s: one loop of 0.5 s and a fifth of the next. Restart is then at 0.2, Yoyo
    /// on its way back at 0.8, and Incremental at 1 + 0.2. Yoyo ends at 1 because its third loop
    /// runs forward again.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.2f, 1f)]
    [InlineData(LoopType.Yoyo, 0.8f, 1f)]
    [InlineData(LoopType.Incremental, 1.2f, 3f)]
    public void Loops_of_each_type(LoopType type, float atSixTenths, float atEnd)
    {
        var (host, h) = TweenHolder.Make();
        using var _ = host;
        Tween tween = Counted(h, 1f, 0.5f).SetLoops(3, type);
        host.Step(36);
        Assert.Equal(atSixTenths, h.value, 3);
        Assert.Equal(1, tween.CompletedLoops);
        // 96 frames in total are 1.6 s, past the 1.5 s of three loops; OnComplete runs once for
        // the whole tween, not once per loop.
        host.Step(60);
        Assert.Equal(atEnd, h.value, 3);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, h.completes);
    }

    [Fact]
    public void Real_clock_tweens_run_at_time_scale_0_and_game_clock_tweens_do_not()
    {
        var (host, h) = TweenHolder.Make();
        using var _ = host;
        var realByDefault = h.GameObject.AddComponent<TweenHolder>();
        host.Scene.Clock.TimeScale = 0f;

        Tween game = Counted(h, 1f, 1f);
        TweenHolder real = h.GameObject.AddComponent<TweenHolder>();
        Tween realTween = Counted(real, 1f, 1f).SetUpdate(true);
        TweenSystem system = TweenSystem.For(host.Scene);
        system.DefaultUseRealTime = true;
        Tween byDefault = Counted(realByDefault, 1f, 1f);
        // Set back before any frame runs: the default is taken when a tween is made, so the tween
        // made just before keeps real time.
        system.DefaultUseRealTime = false;

        host.Step(30);

        Assert.Equal(0f, h.value);
        Assert.Equal(0.5f, real.value, 3);
        Assert.Equal(0.5f, realByDefault.value, 3);
        Assert.False(game.UsesRealTime);
        Assert.True(realTween.UsesRealTime && byDefault.UsesRealTime);

        host.Scene.Clock.TimeScale = 2f;
        host.Step(15);
        // At double speed 15 frames are 0.5 s of game time but still 0.25 s of real time, so one
        // tween goes from 0 to 0.5 and the other from 0.5 to 0.75.
        Assert.Equal(0.5f, h.value, 3);
        Assert.Equal(0.75f, real.value, 3);
    }

    [Fact]
    public void A_tween_tied_to_an_object_destroyed_mid_way_stops_without_completing()
    {
        var (host, h) = TweenHolder.Make();
        using var _ = host;
        GameObject mover = host.Scene.CreateObject("Mover");
        // This tween has no SetLink: one made from a Transform is tied to that object by itself.
        // The other tween below changes a value on a living holder and is tied to its object by
        // the link alone.
        Tween move = mover.Transform.TweenLocalMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear)
            .OnComplete(() => h.completes++).OnKill(() => h.kills++);
        GameObject other = host.Scene.CreateObject("Other");
        Tween value = Counted(h, 10f, 1f).SetLink(other);

        host.Step(30);
        mover.Destroy();                    // takes effect at the end of the next frame, after its tween update
        other.Destroy();
        host.Step(60);

        Assert.True(move.IsDone && value.IsDone);
        Assert.False(move.IsComplete || value.IsComplete);
        Assert.Equal(0, h.completes);
        // Losing its object ends a tween silently, unlike Kill, which does raise OnKill.
        Assert.Equal(0, h.kills);
        // 30 frames before Destroy and one after it make 31, so both values stop at about 5.167.
        Assert.Equal(31f / 60f * 10f, h.value, 3);
        Assert.Equal(31f / 60f * 10f, mover.Transform.LocalPosition.X, 3);
        Assert.Equal(0, TweenSystem.For(host.Scene).ActiveCount);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_objects_tweens()
    {
        var (host, h) = TweenHolder.Make();
        using var _ = host;
        Transform a = host.Scene.CreateObject("A").Transform;
        Transform b = host.Scene.CreateObject("B").Transform;
        Tween moveA = a.TweenMove(new Vector3(1f, 1f, 0f), 1f);
        Tween scaleA = a.TweenScale(2f, 1f);
        Tween moveB = b.TweenMove(new Vector3(1f, 1f, 0f), 1f);
        host.Step(10);

        // Returns how many tweens it stopped, here the move and the scale of the first object.
        Assert.Equal(2, a.KillTweens());

        Assert.True(moveA.IsDone && scaleA.IsDone);
        Assert.True(moveB.IsPlaying);
    }

    /// <summary>
    /// Records when its routine went on and what it saw then. The frame stays -1 while the routine
    /// waits, so -1 means not yet resumed.
    /// </summary>
    sealed class Waiter : Component
    {
        public Tween? tween;
        public long resumedFrame = -1;
        public float valueSeen;
        public TweenHolder? holder;

        public IEnumerator WaitFor()
        {
            // Yielding the tween itself suspends the routine until that tween is done, whether it
            // completed or was killed.
            yield return tween;
            resumedFrame = Time.FrameCount;
            valueSeen = holder!.value;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_waiting_for_a_tween_resumes_when_it_ends(bool kill)
    {
        var (host, h) = TweenHolder.Make();
        using var _ = host;
        var waiter = h.GameObject.AddComponent<Waiter>();
        waiter.holder = h;
        waiter.tween = Counted(h, 1f, 0.5f);
        waiter.StartRoutine(waiter.WaitFor());

        // 20 of the tween's 30 frames, so the routine must still be waiting.
        host.Step(20);
        Assert.Equal(-1, waiter.resumedFrame);
        if (kill) waiter.tween.Kill();
        host.StepUntil(() => waiter.tween.IsDone);
        long doneFrame = host.Frame;
        host.Step(2);

        Assert.Equal(doneFrame + 1, waiter.resumedFrame);    // the first routine pass after the tween ended
        // The kill row has no fixed end value; the routine must see whatever the tween left
        // behind, about 0.667.
        Assert.Equal(kill ? h.value : 1f, waiter.valueSeen, 3);
    }

    [Fact]
    public void Shortest_way_rotation_and_constant_speed_path()
    {
        var (host, _) = TweenHolder.Make();
        using var __ = host;
        Transform turner = host.Scene.CreateObject("Turner").Transform;
        turner.EulerZ = 350f;
        // From 350 to 10 the short way is 20 degrees up through 360, so the middle lies at 0. The
        // long way down would pass 180.
        turner.TweenRotateZ(10f, 1f).SetEase(Ease.Linear);
        Transform walker = host.Scene.CreateObject("Walker").Transform;
        // The stretches are 1 and 3 long, 4 in all. At constant speed a quarter of the time covers
        // the whole first stretch; sharing time equally between the stretches would reach x = 1
        // only at half time.
        Vector3[] points = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(4f, 0f, 0f)];
        Tween path = walker.TweenLocalPath(points, 1f).SetEase(Ease.Linear);

        host.Step(15);
        Assert.Equal(1f, walker.LocalPosition.X, 1);     // a quarter of the length: the middle point
        host.Step(15);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, turner.EulerZ), 2);
        Assert.Equal(2f, walker.LocalPosition.X, 1);     // half the length
        host.Step(30);
        // DeltaAngle is used because 370 and 10 degrees are the same direction.
        Assert.Equal(0f, Mathf.DeltaAngle(10f, turner.EulerZ), 3);
        Assert.Equal(new Vector3(4f, 0f, 0f), walker.LocalPosition);
        Assert.True(path.IsComplete);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scale_shake_plays_around_the_current_scale_and_ends_on_it(bool scaleTweenToo)
    {
        var (host, _) = TweenHolder.Make();
        using var __ = host;
        Transform t = host.Scene.CreateObject("Shaken").Transform;
        t.LocalScale = new Vector3(2f);
        // Shake first, then a scale tween on the same value, as a show animation makes them.
        Tween shake = t.TweenShakeScale(0.5f, strength: 0.1f, vibrato: 10, randomness: 90f).SetEase(Ease.Linear);
        if (scaleTweenToo) t.TweenScale(3f, 0.5f).SetEase(Ease.Linear);
        float largest = 0f;
        for (int frame = 1; frame < 30; frame++)
        {
            host.Step();
            // What the scale would be without the shake: the scale tween goes from 2 to 3 in 30
            // frames, so frame 15 has 2.5. The rest is the shake's own offset.
            float under = scaleTweenToo ? 2f + frame / 30f : 2f;
            largest = MathF.Max(largest, (t.LocalScale - new Vector3(under)).Length());
        }
        host.Step(2);

        // The lower limit proves that the shake is visible at all. The upper one is the length of
        // an offset of 0.1 on two axes, about 0.141, with a little room for rounding.
        Assert.InRange(largest, 0.02f, 0.1f * MathF.Sqrt(2f) + 1e-3f);
        // Exact, with no rounding: the shake must leave no trace, and must not put back the old
        // scale of 2 over the scale tween's 3.
        Assert.Equal(new Vector3(scaleTweenToo ? 3f : 2f), t.LocalScale);
        Assert.True(shake.IsComplete);
    }

    /// <summary>
    /// A tween handed back for reuse is played again only once it is done and its system has let it go: while it
    /// runs, or in the frame it was killed, a new tween is made and the old one plays on undisturbed. Played again, it
    /// is as new: the old end, delay, ease and callbacks are gone. A part of a sequence is never reused.
    /// </summary>
    [Fact]
    public void A_tween_given_for_reuse_is_played_again_as_new_only_once_its_system_let_it_go()
    {
        var (host, h) = TweenHolder.Make();
        using var _ = host;
        float other = 0f;
        Tween first = Counted(h, 10f, 1f).SetDelay(0.1f).SetEase(Ease.InQuad);
        host.Step(20);
        Assert.False(first.IsReusable);

        // The last argument offers an old tween for reuse. It is an offer only, so the caller must
        // go on with the tween that is returned.
        Tween whileRunning = Tweens.To(h, () => other, v => other = v, 1f, 0.5f, first);
        Assert.NotSame(first, whileRunning);
        host.Step(10);
        Assert.True(first.IsPlaying);
        // Wide limits, since all that matters is that the value is moving and has neither been
        // reset nor reached its end.
        Assert.InRange(h.value, 0.1f, 9.9f);

        first.Kill();
        Assert.False(first.IsReusable); // still in the system's list until its next pass
        Tween inKillFrame = Tweens.To(h, () => other, v => other = v, 1f, 0.5f, first);
        Assert.NotSame(first, inKillFrame);
        // One pass of the system takes the killed tween off its list. Playing it again before that
        // could leave it there twice.
        host.Step();
        Assert.True(first.IsReusable);
        Assert.Equal(1, h.kills);

        float killedAt = h.value;
        Tween again = Tweens.To(h, () => h.value, v => h.value = v, killedAt + 3f, 0.5f, first);
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        Assert.Equal(0f, again.Delay);
        Assert.Equal(Ease.Unset, again.Ease);
        // 31 frames just cover the 0.5 s; had the old delay of 0.1 s stayed, the tween could not
        // be complete yet.
        host.Step(31);
        Assert.True(again.IsComplete);
        Assert.Equal(killedAt + 3f, h.value, 3);
        Assert.Equal((1, 0, 1), (h.starts, h.completes, h.kills)); // the old callbacks are not called again

        Tween part = Tweens.To(h, () => other, v => other = v, 2f, 0.1f);
        Tweens.Sequence(h).Append(part);
        host.Step(30);
        Assert.True(part.IsDone);
        // Done is not enough here: the sequence still owns the part and may need to play it again,
        // as a looping one does.
        Assert.False(part.IsReusable);
        Assert.NotSame(part, Tweens.To(h, () => other, v => other = v, 1f, 0.1f, part));
    }

    [Fact]
    public void A_reused_scale_tween_scales_its_new_transform_from_where_that_one_stands()
    {
        var (host, h) = TweenHolder.Make();
        using var _ = host;
        Transform a = h.Transform;
        Transform b = host.Scene.CreateObject("Other").Transform;
        b.LocalScale = new Vector3(2f);
        // Null offers nothing for reuse, so a new tween is made.
        Tween first = a.TweenScale(new Vector3(3f), 0.2f, null).OnComplete(() => h.completes++);
        // 0.2 s are 12 frames; the others let the system drop the finished tween, which the reuse
        // below depends on.
        host.Step(15);
        Assert.True(first.IsReusable);
        Tween again = b.TweenScale(new Vector3(4f), 0.2f, first);
        Assert.Same(first, again);
        Assert.Same(b, again.Target);
        host.Step(15);
        // The first transform keeps its final 3 while the same tween object takes the second from
        // 2 to 4, so the old target must be gone along with the old values.
        Assert.Equal(new Vector3(3f), a.LocalScale);
        Assert.Equal(new Vector3(4f), b.LocalScale);
        Assert.Equal(1, h.completes); // the first round's callback, not called again for the second
    }
}
