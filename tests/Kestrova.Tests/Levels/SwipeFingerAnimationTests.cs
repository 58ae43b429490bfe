using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Levels;

namespace Kestrova.Tests.Levels;

public class SwipeFingerAnimationTests
{
    static readonly Vector3 kFrom = new(-2f, -3f, 0f);
    static readonly Vector3 kTo = new(2f, 3f, 0f);

    /// <summary>
    /// A finger under a parent that is itself moved (so local and world positions differ), a straight 1.5 s path, an
    /// elbow below the path, linear fades and the default times: one cycle is 1 + 0.2 + 1.5 = 2.7 s.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly SwipeFingerAnimation Finger;
        public readonly SpriteRenderer Sprite;
        public readonly GameObject Elbow;

        public Rig()
        {
            Host.Scene.RethrowExceptions = true;
            var level = new GameObject("Level");
            level.Transform.Position = new Vector3(5f, 7f, 0f);
            var finger = new GameObject("SwipeFinger");
            finger.Transform.SetParent(level.Transform, false);
            PathDefinition path = finger.AddComponent<PathDefinition>();
            path.waypoints = [kFrom, (kFrom + kTo) * 0.5f, kTo];
            path.duration = 1.5f;
            var picture = new GameObject("Picture");
            picture.Transform.SetParent(finger.Transform, false);
            Sprite = picture.AddComponent<SpriteRenderer>();
            Elbow = new GameObject("Elbow");
            Elbow.Transform.SetParent(level.Transform, false);
            Elbow.Transform.LocalPosition = new Vector3(6f, -9f, 0f);
            Finger = finger.AddComponent<SwipeFingerAnimation>();
            Finger.ellbow = Elbow;
            Finger.fingerSpriteRenderer = Sprite;
            Finger.fingerBlendInEase = Ease.Linear;
            Finger.fingerBlendOutEase = Ease.Linear;
            finger.SetActive(false);
            Host.Scene.Add(level);
        }

        public float Alpha => Sprite.color.a;
        public Vector3 Local => Finger.Transform.LocalPosition;
        public bool Active => Finger.GameObject.ActiveSelf;

        /// <summary>How far along the path the finger is, 0 at the first waypoint and 1 at the last.</summary>
        public float Along => Vector3.Dot(Local - kFrom, kTo - kFrom) / (kTo - kFrom).LengthSquared();

        public void StepTo(float seconds, float since = 0f) => Host.Step((int)MathF.Round((seconds - since) * 60f));

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // seconds into the run, the picture's alpha, how far along the path
    [InlineData(0.50f, 0.00f, 0.00f)]  // the pause, hidden at the start
    [InlineData(1.10f, 0.50f, 0.00f)]  // halfway through the fade-in, still at the start
    [InlineData(1.95f, 1.00f, -1f)]    // travelling, fully shown
    [InlineData(2.45f, 0.50f, -1f)]    // halfway through the fade-out, which overlaps the end of the path
    [InlineData(2.68f, 0.04f, 1.00f)]  // arrived and nearly hidden: the cycle ends at 2.7 s
    [InlineData(3.20f, 0.00f, 0.00f)]  // the second cycle's pause, back at the start
    [InlineData(3.80f, 0.50f, 0.00f)]  // the second fade-in
    [InlineData(5.15f, 0.50f, -1f)]    // the second fade-out
    public void The_finger_fades_in_at_the_path_start_travels_fades_out_as_it_arrives_and_repeats(float seconds, float alpha, float along)
    {
        using var rig = new Rig();
        rig.Finger.StartAnimation();
        Assert.True(rig.Active);
        rig.StepTo(seconds);
        Assert.Equal(alpha, rig.Alpha, 0.03f);
        if (along >= 0f) Assert.Equal(along, rig.Along, 0.01f);
        else Assert.InRange(rig.Along, 0.05f, 0.999f);
        Assert.Equal(0f, Vector3.Cross(rig.Local - kFrom, kTo - kFrom).Length(), 0.01f); // on the (straight) path
    }

    [Fact]
    public void The_finger_points_away_from_the_elbow_at_every_frame_of_the_cycle()
    {
        using var rig = new Rig();
        rig.Finger.StartAnimation();
        for (int frame = 0; frame < 200; frame++)   // pause, fades, travel and the next pause
        {
            rig.Host.Step();
            Vector3 away = Vector3.Normalize(rig.Finger.Transform.Position - rig.Elbow.Transform.Position);
            Vector3 up = Vector3.Transform(Vector3.UnitY, rig.Sprite.Transform.Rotation);
            Assert.True(Vector3.Dot(up, away) > 0.9999f, $"frame {frame}: up {up}, away from the elbow {away}");
        }
    }

    [Fact]
    public void A_stop_during_the_travel_fades_out_and_deactivates_and_a_start_resumes_without_jumping_back()
    {
        using var rig = new Rig();
        rig.Finger.StartAnimation();
        rig.StepTo(1.8f);
        Vector3 stoppedAt = rig.Local;
        Assert.InRange(rig.Along, 0.2f, 0.9f);

        rig.Finger.StopAnimation();
        rig.StepTo(0.25f);
        Assert.Equal(0.5f, rig.Alpha, 0.03f);
        Assert.True(rig.Active);
        rig.StepTo(0.3f);
        Assert.Equal(0f, rig.Alpha);
        Assert.False(rig.Active);
        Assert.Equal(stoppedAt, rig.Local);              // paused where it was

        rig.Finger.StartAnimation();
        Assert.True(rig.Active);
        rig.Host.Step();
        Assert.True(Vector3.Distance(rig.Local, stoppedAt) < 0.2f, $"resumed at {rig.Local}, stopped at {stoppedAt}");
        Assert.Equal(0f, rig.Alpha);                     // hidden until the next cycle's fade-in
    }

    [Fact]
    public void After_a_resume_the_later_cycles_fade_in_and_out_as_the_first_did()
    {
        using var rig = new Rig();
        rig.Finger.StartAnimation();
        rig.StepTo(1.8f);
        rig.Finger.StopAnimation();
        rig.StepTo(1f);
        rig.Finger.StartAnimation();
        rig.StepTo(0.9f);                 // the rest of the cycle: 2.7 - 1.8 s
        var alphas = new List<float>();
        for (int frame = 0; frame < 162; frame++) { rig.Host.Step(); alphas.Add(rig.Alpha); }  // one whole cycle
        Assert.Equal(0.5f, alphas[65], 0.03f);          // 1.1 s: fading in
        Assert.Equal(1f, alphas[110], 0.001f);          // 1.85 s: shown while it travels
        Assert.Equal(0.5f, alphas[146], 0.03f);         // 2.45 s: fading out, not dropping out
        Assert.Equal(0f, alphas[^1], 0.001f);
    }

    [Fact]
    public void A_start_during_the_stop_fade_keeps_the_finger_and_it_shows_again_in_the_next_cycle()
    {
        using var rig = new Rig();
        rig.Finger.StartAnimation();
        rig.StepTo(1.8f);
        rig.Finger.StopAnimation();
        rig.StepTo(0.2f);
        rig.Finger.StartAnimation();      // a quick tap: released before the fade ended
        rig.StepTo(0.5f);                 // the stop fade is over: 2.3 s into the cycle
        Assert.True(rig.Active);
        rig.StepTo(2.7f + 1.1f, 2.3f);    // halfway through the next fade-in
        Assert.True(rig.Active);
        Assert.Equal(0.5f, rig.Alpha, 0.03f);
    }

    [Fact]
    public void A_stop_on_a_finger_that_never_started_only_fades_and_deactivates_it()
    {
        using var rig = new Rig();
        rig.Finger.GameObject.SetActive(true);
        rig.Finger.StopAnimation();
        rig.StepTo(0.5f);
        Assert.False(rig.Active);
        Assert.Null(rig.Finger.tweenSequence);
        Assert.Equal(0f, rig.Alpha);
    }
}
