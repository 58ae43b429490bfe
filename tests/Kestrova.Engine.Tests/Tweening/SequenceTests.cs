/*
 * Plays sequences on a headless host, stepping a counted number of frames at 60 to the second and
 * comparing positions with values worked out from the timeline. Append and its kin add at the end,
 * while Insert places a part at a given time without moving that end. TweenHolder.Make supplies
 * the host, which each test disposes.
 */
using System.Numerics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;

namespace Kestrova.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Insert_interval_and_callback_land_at_their_times()
    {
        var (host, h) = TweenHolder.Make();
        using var _ = host;
        Transform t = h.Transform;
        int called = 0;
        Sequence sequence = Tweens.Sequence(h)
            .Append(t.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear))          // 0 .. 1
            .AppendInterval(1f)                                                 // 1 .. 2
            .AppendCallback(() => called++)                                     // 2
            .Insert(0.5f, t.TweenLocalMoveY(2f, 0.5f).SetEase(Ease.Linear))   // 0.5 .. 1
            .Append(t.TweenLocalMoveX(3f, 0.5f).SetEase(Ease.Linear));        // 2 .. 2.5, starts from x = 1
        Assert.Equal(2.5f, sequence.Duration, 5);

        host.Step(15);                                                          // 0.25 s
        Assert.Equal(new Vector2(0.25f, 0f), Round(t.LocalPosition));
        host.Step(30);                                                          // 0.75 s
        // The inserted part began at 0.5 s and lasts 0.5 s, so y is half of 2 while x is still on
        // its first move.
        Assert.Equal(new Vector2(0.75f, 1f), Round(t.LocalPosition));
        host.Step(45);                                                          // 1.5 s: the interval
        Assert.Equal(new Vector2(1f, 2f), Round(t.LocalPosition));
        Assert.Equal(0, called);
        host.Step(45);                                                          // 2.25 s
        Assert.Equal(1, called);
        // The second x move reads its start when its turn comes: half-way from 1 to 3 is 2. Had it
        // read x when the sequence was built, it would have started from 0.
        Assert.Equal(new Vector2(2f, 2f), Round(t.LocalPosition));
        Assert.False(sequence.IsDone);
        // One frame more than the 15 that are left, so that rounding in the summed time can't
        // leave the end just out of reach.
        host.Step(16);                                                          // past 2.5 s
        Assert.Equal(new Vector2(3f, 2f), Round(t.LocalPosition));
        Assert.True(sequence.IsComplete);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_parts_and_pauses_where_it_is()
    {
        var (host, h) = TweenHolder.Make();
        using var _ = host;
        int rounds = 0;
        Sequence sequence = Tweens.Sequence(h);
        sequence.Append(Tweens.To(h, () => h.value, v => h.value = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => rounds++)
            .SetLoops(-1);

        // 75 frames are 1.25 s, or two and a half rounds of 0.5 s. The value is back at 0.5 only
        // if each round starts again from 0.
        host.Step(75);                                  // 1.25 s: two rounds done, half-way in the third
        Assert.Equal(2, rounds);
        Assert.Equal(0.5f, h.value, 3);

        sequence.Pause();
        host.Step(30);
        Assert.Equal(0.5f, h.value, 3);
        Assert.False(sequence.IsPlaying);

        sequence.Resume();
        // Six frames are 0.1 s, a fifth of a round, so 0.5 grows to 0.7; the time spent paused is
        // not caught up.
        host.Step(6);
        Assert.Equal(0.7f, h.value, 3);

        sequence.Kill();
        host.Step(30);
        Assert.Equal(0.7f, h.value, 3);
        Assert.True(sequence.IsDone);
        Assert.Equal(2, rounds);
    }

    /// <summary>
    /// Rounds away the small error of summed frame times and drops z, so positions can be compared
    /// exactly.
    /// </summary>
    static Vector2 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
