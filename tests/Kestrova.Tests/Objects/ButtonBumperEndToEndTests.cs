/*
 * Starts the full game without a window and checks that three in-level buttons have solid bumpers.
 * The expected bumper bounds are computed from each button's world corners, so one rule serves
 * both window sizes. A ball is then dropped on the home button to show that the bumper stops real
 * bodies. Each case runs with its own data directory, which Dispose removes afterwards.
 */
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Desktop;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Levels;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Objects;

/// <summary>The shipped in-level buttons are solid: their bumpers sit over the discs and figures bounce off them.</summary>
public class ButtonBumperEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so the random name keeps saved data from leaking
    /// between cases.
    /// </summary>
    readonly string mDataDir = Path.Combine(Path.GetTempPath(), "kestrova-bumper-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(mDataDir)) Directory.Delete(mDataDir, recursive: true);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1440, 1920)]   // a wider window: the layout and the bumpers scale with it
    public void Each_button_has_a_bumper_over_its_disc_that_a_falling_body_lands_on(int width, int height)
    {
        var options = new HostOptions
        {
            DataDirectory = mDataDir, ContentDirectory = RealGame.ContentDirectory, AdsOffline = true, Width = width, Height = height,
        };
        using var host = new HeadlessHost(options, GameStartup.CreateScene(options, headless: true));
        host.Scene.RethrowExceptions = true;
        host.Step(3);
        Assert.NotNull(Level.Instance);
        Game game = Game.Instance!;

        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (Button button in new[] { game.ragdollRecycleButton!, game.levelHomeButton!, game.levelResetButton! })
        {
            RectTransform rect = button.GameObject.GetComponent<RectTransform>()!;
            rect.GetWorldCorners(corners);
            Vector2 min = corners[0].XY(), max = corners[2].XY();
            Bounds2D bumper = button.Transform.Find("Bumper")!.GameObject.GetComponent<BoxCollider2D>()!.Bounds;
            // The inset is a share of the button's size, not a fixed length: a button 2.8 wide
            // loses 0.3 on each side, leaving a bumper 2.2 wide.
            Vector2 inset = (max - min) * (15f / 140f);   // (the physics boxes carry a skin of about 0.01)
            Assert.Equal(min + inset, bumper.Min, new Vector2Comparer(0.02f));
            Assert.Equal(max - inset, bumper.Max, new Vector2Comparer(0.02f));
        }

        // A ball dropped onto the home button comes to rest on it instead of falling through.
        Bounds2D home = game.levelHomeButton!.Transform.Find("Bumper")!.GameObject.GetComponent<BoxCollider2D>()!.Bounds;
        var ball = new GameObject("Ball") { Layer = 8 };
        // The centre starts 0.5 above the bumper and the radius is 0.2, so the ball falls 0.3
        // before it lands.
        ball.Transform.Position = new Vector3(home.Center.X, home.Max.Y + 0.5f, 0f);
        Rigidbody2D body = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.2f;
        host.Scene.Add(ball);
        host.StepSeconds(1.5f);
        Assert.True(ball.Transform.Position.Y > home.Max.Y, $"the ball is at {ball.Transform.Position}, the button top at {home.Max.Y}");
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal but would hash differently by value, so all
        /// share one hash code to keep the equality contract.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
