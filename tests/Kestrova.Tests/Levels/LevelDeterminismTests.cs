using System.Globalization;
using System.Text;
using Kestrova.Core;
using Kestrova.Desktop.Solver;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Tests.Support;

namespace Kestrova.Tests.Levels;

/// <summary>
/// A level run is a function of the level, the figure and the input from the level's start: the same solution gives
/// the same end state, bit for bit, on a fresh data folder and after a history (a record with progress, the menu
/// with its tumbling figures, another level won first, another figure chosen in the shop).
/// </summary>
public sealed class LevelDeterminismTests : IDisposable
{
    const int kFrames = 1200;

    readonly List<string> mFolders = new();

    public void Dispose()
    {
        foreach (string folder in mFolders)
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kestrova-determinism-" + Guid.NewGuid().ToString("N"));
        mFolders.Add(folder);
        return folder;
    }

    [Theory]
    [InlineData("Level1", "Level2")]
    [InlineData("Level4", "Level1")]
    [InlineData("Props2", "Level3")]
    [InlineData("Belts2", "Props1")]
    public void A_solution_ends_in_the_same_state_after_any_history(string levelName, string otherLevel)
    {
        string fresh;
        using (HeadlessHost host = RealGame.StartGame(NewFolder()))
        {
            host.Step(2);
            fresh = Play(host, levelName, Solution(levelName));
        }

        // A record with progress: the next start opens the menu instead of the tutorial.
        string played = NewFolder();
        using (HeadlessHost host = RealGame.StartGame(played))
        {
            host.Step(2);
            Play(host, otherLevel, Solution(otherLevel));
        }
        string again;
        using (HeadlessHost host = RealGame.StartGame(played))
        {
            host.Step(240);                                   // the menu, its background figures tumbling
            Play(host, otherLevel, Solution(otherLevel));     // another level won first in the same process
            Game game = Game.Instance!;
            Doll chosen = host.Scene.FindFirst<Ragdolls>()!.ragdolls[^1];
            game.currentDollPrefab = chosen;                  // another figure chosen in the shop
            host.Step(37);                                    // an odd number of frames: the fixed steps out of phase
            again = Play(host, levelName, Solution(levelName));
        }
        Assert.Equal(fresh, again);
    }

    [Theory]
    [InlineData("FactoryPaddle", "NightHold")]
    [InlineData("Props2", "Belts1")]
    public void A_solution_played_straight_after_a_win_ends_as_on_a_fresh_folder(string levelName, string wonBefore)
    {
        // No frame between the win and the next level, as the solver plays them: the finished panel is still sliding
        // in and its animation must not draw from the simulation's random sequence.
        string fresh;
        using (HeadlessHost host = RealGame.StartGame(NewFolder()))
        {
            host.Step(2);
            fresh = Play(host, levelName, Solution(levelName));
        }
        int framesToWin = FramesToWin(wonBefore);
        string after;
        using (HeadlessHost host = RealGame.StartGame(NewFolder()))
        {
            host.Step(2);
            Play(host, wonBefore, Solution(wonBefore), frames: framesToWin);
            Assert.True(Level.Instance!.LevelAlreadyFinished);
            after = Play(host, levelName, Solution(levelName));
        }
        Assert.Equal(fresh, after);
    }

    /// <summary>
    /// Every shipped level, played in one runner straight after every other (last to first, as the solver plays runs
    /// one after the other), ends as it does in a runner of its own: the same win frame, coins and launches.
    /// </summary>
    [Fact]
    public void Every_shipped_level_plays_the_same_after_all_the_others_in_one_process()
    {
        var jobs = new List<(string File, RunJob Job)>();
        foreach (object[] row in LevelSolutionTests.ShippedLevels())
        {
            string file = (string)row[1];
            jobs.Add((file, new RunJob((int)row[0], File.ReadAllText(Path.Combine(RealGame.ContentDirectory, file + ".solution")), kFrames * 2)));
        }
        var alone = new List<RunResult>();
        foreach ((string _, RunJob job) in jobs)
        {
            using var runner = new LevelRunner(RealGame.ContentDirectory);
            alone.Add(runner.Run(job));
        }
        var differences = new List<string>();
        using (var chain = new LevelRunner(RealGame.ContentDirectory))
        {
            for (int i = jobs.Count - 1; i >= 0; i--)
            {
                RunResult after = chain.Run(jobs[i].Job);
                if (after != alone[i]) differences.Add($"{jobs[i].File}: alone {alone[i]}, after the others {after}");
            }
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences));
        Assert.All(alone, result => Assert.True(result.Won));
    }

    /// <summary>The frames the level's solution takes to win it, found in a host of its own.</summary>
    static int FramesToWin(string levelName)
    {
        using var runner = new LevelRunner(RealGame.ContentDirectory);
        Assert.True(LevelStart.TryResolve(runner.Scene, levelName, out int index, out string error), error);
        RunResult run = runner.Run(new RunJob(index, Solution(levelName), kFrames));
        Assert.True(run.Won, $"{levelName}'s solution does not win it in {kFrames} frames");
        return run.WinFrame;
    }

    [Fact]
    public void A_script_that_names_its_figure_launches_it_whatever_the_shop_chose()
    {
        using HeadlessHost host = RealGame.StartGame(NewFolder());
        host.Step(2);
        Ragdolls registry = host.Scene.FindFirst<Ragdolls>()!;
        Doll named = registry.ragdolls[1];
        Game.Instance!.currentDollPrefab = registry.ragdolls[0];
        Play(host, "Level1", $"figure {named.GameObject.Name}\n10 drag 0.3 0.6 0.6 0.4 6\n", frames: 30);
        Doll? launched = host.Scene.FindFirst<Player>()!.ActiveDolls.Peek();
        Assert.NotNull(launched);
        Assert.Equal(named.GameObject.Name, launched!.GameObject.Name.Replace("(Clone)", "").Trim());
    }

    static string Solution(string levelName)
    {
        string file = Path.Combine(RealGame.ContentDirectory, "levels", ToFileName(levelName) + ".solution");
        return File.ReadAllText(file);
    }

    // "Props2" → "props_2", "FactoryPaddle" → "factory_paddle"
    static string ToFileName(string levelName)
    {
        var file = new StringBuilder();
        for (int i = 0; i < levelName.Length; i++)
        {
            char c = levelName[i];
            bool wordStarts = i > 0 && (char.IsUpper(c) || (char.IsDigit(c) && !char.IsDigit(levelName[i - 1])));
            if (wordStarts) file.Append('_');
            file.Append(char.ToLowerInvariant(c));
        }
        return file.ToString();
    }

    /// <summary>Starts the level from code with the script from its start, runs the frames and describes the end.</summary>
    static string Play(HeadlessHost host, string levelName, string script, int frames = kFrames)
    {
        Scene scene = host.Scene;
        Assert.True(LevelStart.TryResolve(scene, levelName, out int index, out string error), error);
        InputScript input = InputScript.Parse(script);
        Assert.True(LevelStart.ApplyScript(scene, input, startsWithLevel: true, out error), error);
        host.Script = input;
        LevelStart.Start(scene, index);
        host.Step(frames);
        host.Script = null;
        return EndState(scene);
    }

    /// <summary>Every body's pose and velocity as exact bits, in scene order, then the coins, launches and the win.</summary>
    static string EndState(Scene scene)
    {
        var text = new StringBuilder();
        foreach (Rigidbody2D body in scene.FindAll<Rigidbody2D>())
        {
            if (!body || !body.IsActiveAndEnabled) continue;
            text.Append(body.GameObject.Name).Append(' ')
                .Append(Bits(body.Position.X)).Append(Bits(body.Position.Y)).Append(Bits(body.Rotation))
                .Append(Bits(body.Velocity.X)).Append(Bits(body.Velocity.Y)).Append(Bits(body.AngularVelocity)).Append('\n');
        }
        Level level = Level.Instance!;
        text.Append("coins");
        foreach (Coin coin in level.coinsCollected) text.Append(' ').Append(coin ? coin.GameObject.Name : "(gone)");
        text.Append("\nlaunches ").Append(level.UsedRagdollCount).Append("\nwon ").Append(level.LevelAlreadyFinished);
        return text.ToString();
    }

    static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture) + " ";
}
