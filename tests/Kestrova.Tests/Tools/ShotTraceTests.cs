/*
 * Plays the first shot of a shipped solution and checks the path that the trace records for it,
 * from the start near the cannon to the resting point. It then hands the trace to a draw list and
 * counts the draws that come out.
 */
using Kestrova.Engine.Scenes;
using Kestrova.Tests.Support;
using Kestrova.Tools;

namespace Kestrova.Tests.Tools;

public class ShotTraceTests
{
    [Fact]
    public void The_trace_follows_each_launched_figure_from_the_cannon_to_where_it_comes_to_rest_inside_the_frame()
    {
        string solution = File.ReadAllText(Path.Combine(RealGame.ContentDirectory, "levels", "level_1.solution"));
        // Only the first line that starts with a digit is played, which is why a single track is
        // expected below.
        string firstShot = solution.Split('\n').First(line => line.Length > 0 && char.IsDigit(line[0]));
        using var host = RealGame.StartLevel("0", firstShot);
        // StartLevel runs no frame, so the trace is in place before the figure is launched.
        ShotTrace trace = ShotTrace.Install(host.Scene);

        // 900 frames are 15 seconds at 60 frames a second, time enough for the figure to come to
        // rest.
        host.Step(900);

        ShotTrace.Track shot = Assert.Single(trace.Tracks);
        (System.Numerics.Vector2 min, System.Numerics.Vector2 max) = trace.Frame;
        Assert.Equal(new System.Numerics.Vector2(-6f, -10.6665f), min);
        Assert.True(shot.Points.Count > 20, $"{shot.Points.Count} points");
        Assert.True(System.Numerics.Vector2.Distance(shot.Points[0], new System.Numerics.Vector2(-3.6f, -8.6f)) < 1.5f, $"starts at {shot.Points[0]}");
        Assert.True(shot.Rest is not null, $"no rest; last points {string.Join(" ", shot.Points.Skip(shot.Points.Count - 5))}, level {(Kestrova.Levels.Level.Instance is { } level && level.IsAlive() ? $"{level.GameObject.Name}, finished {level.LevelAlreadyFinished}" : "none")}");
        Assert.InRange(shot.Rest!.Value.X, min.X, max.X);
        Assert.InRange(shot.Rest!.Value.Y, min.Y, max.Y);

        // What the main camera gets: a quad per grid line (13 across, 21 up), one per path segment and the two rings.
        Kestrova.Engine.Rendering.RenderSystem render = Kestrova.Engine.Rendering.RenderSystem.For(host.Scene);
        var white = new Kestrova.Engine.Rendering.PixelImage(1, 1);
        white.Fill(Kestrova.Engine.Color.white);
        var list = new Kestrova.Engine.Rendering.DrawList(render.SortingLayers, new Kestrova.Engine.Rendering.Texture(white, "white"));
        list.Reset(render.MainCamera);
        Assert.True(trace.IsRenderable);
        trace.Submit(list);
        // With the 21 points that the check above requires at least, the sum is 13 + 21 + 20 + 32
        // = 86; each ring counts for 16 draws.
        Assert.True(list.Count >= 13 + 21 + (shot.Points.Count - 1) + 2 * 16, $"{list.Count} draws");
    }
}
