using Kestrova.Engine.Audio;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Levels;
using Kestrova.Pooling;
using Kestrova.Tests.Support;

namespace Kestrova.Tests.Pooling;

/// <summary>The mix of a whole shipped level with every sound of the game on top, captured to a wave file.</summary>
public class MixLimiterTests
{
    [Fact]
    public void A_level_won_by_its_solution_with_every_sound_at_once_stays_at_or_under_full_scale_in_its_wave_capture()
    {
        string solution = File.ReadAllText(Path.Combine(RealGame.ContentDirectory, "levels", "level_1.solution"));
        using HeadlessHost host = RealGame.StartLevel("0", solution);
        AudioSystem audio = host.Scene.GetOrAddSystem<AudioSystem>();
        audio.BeginCapture();
        host.Step(30);

        // Every sound the game has, all at full volume in the same frame, twice over: far more than full scale summed.
        var registry = new AssetRegistry(RealGame.ContentDirectory);
        AssetKind clips = registry.KindFor(typeof(AudioClip))!;
        AudioPool pool = AudioPool.Instance!;
        for (int round = 0; round < 2; round++)
            foreach (string name in registry.Names(clips)) pool.Play(registry.Get<AudioClip>(name), 1f, 1f);

        Level level = Level.Instance!;
        Assert.True(host.StepUntil(() => level.LevelAlreadyFinished, 3600), "the solution wins the level");
        host.StepSeconds(2f); // the fanfare and the coins of the finished panel
        AudioClip capture = audio.EndCapture("level 1");

        Assert.True(audio.PeakBeforeLimiter > 1.5f, $"the sounds overlap past full scale ({audio.PeakBeforeLimiter:0.00})");
        float peak = 0f;
        foreach (float sample in capture.Samples) peak = MathF.Max(peak, MathF.Abs(sample));
        Assert.InRange(peak, 0.5f, 1f);

        string wave = Path.Combine(Path.GetTempPath(), "kestrova-mix-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            using (FileStream file = File.Create(wave)) capture.WriteWav(file);
            AudioClip written = AudioClip.Load(wave);
            Assert.Equal((2, capture.FrameCount), (written.Channels, written.FrameCount));
            int atFullScale = written.Samples.Count(s => MathF.Abs(s) >= 0.9999f);
            Assert.Equal(0, atFullScale); // not one sample clipped
        }
        finally
        {
            File.Delete(wave);
        }
    }
}
