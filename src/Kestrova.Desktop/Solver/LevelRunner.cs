using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;

namespace Kestrova.Desktop.Solver;

/// <summary>One run to play: a level of the registry, a script from the level's start, and at most this many frames.</summary>
public readonly record struct RunJob(int Level, string Script, int MaxFrames);

/// <summary>
/// How a run ended: won (and in which frame of the run), the coins collected of the level's coins, the launches
/// made, and the frames played.
/// </summary>
public readonly record struct RunResult(bool Won, int WinFrame, int Coins, int CoinCount, int Launches, int Frames)
{
    public string Format() => $"{(Won ? 1 : 0)}\t{WinFrame}\t{Coins}\t{CoinCount}\t{Launches}\t{Frames}";

    public static RunResult Parse(string[] parts, int from) => new(
        parts[from] == "1", int.Parse(parts[from + 1]), int.Parse(parts[from + 2]), int.Parse(parts[from + 3]),
        int.Parse(parts[from + 4]), int.Parse(parts[from + 5]));
}

/// <summary>
/// Plays level runs headless in the real game, one after the other in one scene. A run is a pure function of its
/// level, figure and input, so what ran before in this runner changes nothing; each runner has a data folder of
/// its own (removed when it is disposed), so runners share nothing.
/// </summary>
public sealed class LevelRunner : IDisposable
{
    readonly HeadlessHost mHost;
    readonly string mData;

    public LevelRunner(string contentDirectory)
    {
        mData = Path.Combine(Path.GetTempPath(), "kestrova-solver-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { DataDirectory = mData, ContentDirectory = contentDirectory, AdsOffline = true, Fast = true };
        mHost = new HeadlessHost(options, GameStartup.CreateScene(options, headless: true));
        mHost.Step(2);
    }

    public Scene Scene => mHost.Scene;

    public RunResult Run(RunJob job)
    {
        InputScript script = InputScript.Parse(job.Script, "solver");
        if (!LevelStart.ApplyScript(mHost.Scene, script, startsWithLevel: true, out string error)) throw new InvalidOperationException(error);
        mHost.Script = script;
        Level? level = LevelStart.Start(mHost.Scene, job.Level);
        int frames = 0;
        int winFrame = -1;
        while (frames < job.MaxFrames)
        {
            mHost.Step();
            frames++;
            if (level.IsAlive() && level.LevelAlreadyFinished) { winFrame = frames; break; }
        }
        mHost.Script = null;
        if (!level.IsAlive() || !level) return new RunResult(false, -1, 0, 0, 0, frames);
        return new RunResult(winFrame >= 0, winFrame, level.CollectedCoinCount, level.CoinCount, level.UsedRagdollCount, frames);
    }

    public void Dispose()
    {
        mHost.Dispose();
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
