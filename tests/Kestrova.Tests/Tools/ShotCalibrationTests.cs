/*
 * Calibrates the figures of the shipped content scene twice and compares the results with the
 * target apex and with each other. Both runs share the same figures as templates, so a change that
 * the first left on them could show in the second.
 */
using Kestrova.Engine.Content;
using Kestrova.Engine.Physics;
using Kestrova.Tools;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Tools;

public class ShotCalibrationTests
{

    [Fact]
    public void Every_shipped_figure_calibrates_to_the_target_apex_and_again_to_the_same_factor()
    {
        var loader = new ContentLoader(RealGame.ContentDirectory, [typeof(Kestrova.Core.Game).Assembly]);
        var figures = ShotCalibration.FiguresOf(loader.BuildScene());
        // ToArray reads the factors now, before a run could change them; a lazy query would be
        // evaluated after the runs and compare the later values with themselves.
        float[] shipped = figures.Select(f => f.forceModifier).ToArray();
        Action<Engine.Scenes.Scene> layers = scene => loader.Layers.ApplyTo(PhysicsWorld.For(scene));

        var first = ShotCalibration.Run(figures, layers);
        var second = ShotCalibration.Run(figures, layers);

        Assert.NotNull(first);
        Assert.Equal(figures.Count, first.Count);
        Assert.True(figures.Count >= 3);
        Assert.All(first, r => Assert.InRange(r.DistanceToTarget, -0.1f, 0.1f));
        Assert.All(first, r => Assert.True(r.ForceModifier > 0f));
        Assert.Equal(first, second);
        Assert.Equal(shipped, figures.Select(f => f.forceModifier).ToArray());   // the templates themselves are left alone
    }
}
