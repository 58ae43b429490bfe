using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kestrova.Desktop.Solver;

/// <summary>
/// One launch of the shipped launcher: wait <see cref="Wait"/> frames after the last one (or from the level's start),
/// then drag across the screen in the direction <see cref="Angle"/> (degrees, counter-clockwise from the right, as
/// the cannon turns) over <see cref="Reach"/> of the longest drag that fits on the screen in that direction. The
/// cannon points along the drag and the strength grows with its length; where the drag starts does not matter, so
/// every drag is centred on the screen.
/// </summary>
public readonly record struct Launch(int Wait, float Angle, float Reach)
{
    // The drag stays on the screen below the top row of buttons (normalised screen coordinates, origin top left).
    const float kCentreX = 0.5f, kCentreY = 0.56f, kHalfWidth = 0.46f, kTop = 0.16f, kBottom = 0.96f;
    public const int DragFrames = 6;

    /// <summary>The drag's start and end in normalised screen coordinates.</summary>
    public (float X1, float Y1, float X2, float Y2) Drag()
    {
        float rad = Angle * MathF.PI / 180f;
        // one design-screen pixel along the direction, in normalised units (screen y points down)
        float nx = MathF.Cos(rad) / Engine.Screen.DesignWidth, ny = -MathF.Sin(rad) / Engine.Screen.DesignHeight;
        // the longest centred drag along (nx, ny) that stays inside the box
        float limitX = MathF.Abs(nx) > 1e-6f ? kHalfWidth / MathF.Abs(nx) : float.MaxValue;
        float limitY = ny > 1e-6f ? (kBottom - kCentreY) / ny : ny < -1e-6f ? (kCentreY - kTop) / -ny : float.MaxValue;
        float half = MathF.Min(limitX, limitY) * Math.Clamp(Reach, 0.01f, 1f);
        return (kCentreX - nx * half, kCentreY - ny * half, kCentreX + nx * half, kCentreY + ny * half);
    }
}

/// <summary>What the solver found for one level.</summary>
public sealed record LevelSolution(string Level, int Index, int Par, Launch[] Launches, string Script, TimeSpan Wall, long Worlds,
    double SingleLaunchHitShare, double ParRunWinShare, bool Proven)
{
    /// <summary>Not proven, and not for want of time: no run of the last depth collected a coin to go on from, or the
    /// most launches were tried.</summary>
    public bool Exhausted { get; init; }
}

/// <summary>
/// Proves levels winnable and finds their par, the fewest launches that win: a breadth-first search over launches
/// (aim, strength and the wait before each), every candidate run simulated from the level's start in the real game.
/// Depth one tries a grid of single launches; each deeper depth extends the most promising runs of the depth before
/// (most coins, different coins first) with a grid of next launches. The first depth with a win is the par.
/// </summary>
public sealed class LevelSolver
{
    /// <summary>The most launches tried (a level needing more is reported as not proven).</summary>
    public int MaxLaunches { get; init; } = 5;
    /// <summary>Frames given to a run after its last launch for the figure to land, collect and press.</summary>
    public int SettleFrames { get; init; } = 330;
    /// <summary>Frames before the first launch.</summary>
    public int FirstWait { get; init; } = 10;
    /// <summary>Runs kept at each depth to extend.</summary>
    public int Beam { get; init; } = 6;
    public int Angles { get; init; } = 48;
    public float[] Reaches { get; init; } = [0.18f, 0.26f, 0.34f, 0.42f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f];
    public int[] Waits { get; init; } = [150, 300];

    readonly RunPool mPool;
    readonly string? mContentDirectory;

    /// <param name="contentDirectory">Where a found solution is checked once more in a fresh world (none: not checked).</param>
    public LevelSolver(RunPool pool, string? contentDirectory = null)
    {
        mPool = pool;
        mContentDirectory = contentDirectory;
    }

    public LevelSolution Solve(int index, string name, string? figure, TimeSpan budget)
    {
        var clock = Stopwatch.StartNew();
        long runsBefore = mPool.RunsPlayed;
        var frontier = new List<(Launch[] Launches, RunResult Result)> { ([], default) };
        double singleHitShare = 0;
        for (int depth = 1; depth <= MaxLaunches; depth++)
        {
            var candidates = new List<Launch[]>();
            foreach ((Launch[] prefix, _) in frontier)
            {
                int[] waits = prefix.Length == 0 ? [FirstWait] : Waits;
                foreach (int wait in waits)
                    for (int a = 0; a < Angles; a++)
                        foreach (float reach in Reaches)
                            candidates.Add([.. prefix, new Launch(wait, a * 360f / Angles, reach)]);
            }
            var jobs = new List<RunJob>(candidates.Count);
            foreach (Launch[] launches in candidates) jobs.Add(Job(index, figure, launches));
            // The whole grid of single launches is played (it measures how forgiving the level is); deeper grids
            // stop at their first win.
            RunResult[] results = RunWithin(jobs, budget - clock.Elapsed, stopAtWin: depth > 1, out bool complete);
            if (depth == 1)
            {
                int hits = 0, played1 = 0;
                for (int i = 0; i < results.Length; i++)
                {
                    if (results[i].Frames == 0) continue;
                    played1++;
                    if (results[i].Coins > 0 || results[i].Won) hits++;
                }
                singleHitShare = played1 == 0 ? 0 : (double)hits / played1;
            }
            int wins = 0, played = 0;
            var winners = new List<int>();
            for (int i = 0; i < results.Length; i++)
            {
                if (results[i].Frames == 0) continue;
                played++;
                if (!results[i].Won) continue;
                wins++;
                winners.Add(i);
            }
            // The most robust winners first (their neighbours on the grid win too); each must win again in a world
            // of its own, made for it, before it counts: a solution is played from a fresh start.
            winners.Sort((x, y) => Robustness(results, y).CompareTo(Robustness(results, x)));
            foreach (int best in winners.Take(VerifiedCandidates))
            {
                Launch[] launches = candidates[best];
                if (!WinsInAFreshWorld(index, figure, launches)) continue;
                return new LevelSolution(name, index, depth, launches, ScriptOf(figure, launches, name, depth), clock.Elapsed,
                    mPool.RunsPlayed - runsBefore, singleHitShare, played == 0 ? 0 : (double)wins / played, true);
            }
            if (!complete || clock.Elapsed >= budget) break;
            frontier = Promising(candidates, results);
            if (frontier.Count == 0) break;
        }
        return new LevelSolution(name, index, 0, [], "", clock.Elapsed, mPool.RunsPlayed - runsBefore, singleHitShare, 0, false)
        {
            Exhausted = clock.Elapsed < budget,
        };
    }

    /// <summary>How many winning runs of a depth are checked in a fresh world, most robust first.</summary>
    public int VerifiedCandidates { get; init; } = 8;

    /// <summary>Plays the run in a world made for it alone (a fresh game, as the suite and the executable play a solution).</summary>
    bool WinsInAFreshWorld(int index, string? figure, Launch[] launches)
    {
        if (mContentDirectory is null) return true;
        using var runner = new LevelRunner(mContentDirectory);
        RunJob job = Job(index, figure, launches);
        return runner.Run(job with { MaxFrames = job.MaxFrames + 600 }).Won;
    }

    /// <summary>A winning run whose neighbours on the grid (the next and previous strength) also win is kept first.</summary>
    static int Robustness(RunResult[] results, int i)
    {
        int score = 0;
        if (i > 0 && results[i - 1].Won) score++;
        if (i + 1 < results.Length && results[i + 1].Won) score++;
        return score;
    }

    /// <summary>The runs to extend: most coins first, at most one run per distinct coin count and launch angle band.</summary>
    List<(Launch[] Launches, RunResult Result)> Promising(List<Launch[]> candidates, RunResult[] results)
    {
        var order = new List<int>();
        for (int i = 0; i < results.Length; i++) if (results[i].Frames > 0 && results[i].Coins > 0) order.Add(i);
        order.Sort((a, b) => results[b].Coins != results[a].Coins ? results[b].Coins.CompareTo(results[a].Coins) : a.CompareTo(b));
        var chosen = new List<(Launch[], RunResult)>();
        var bands = new HashSet<(int, int)>();
        foreach (int i in order)
        {
            Launch last = candidates[i][^1];
            if (!bands.Add((results[i].Coins, (int)(last.Angle / 45f)))) continue;
            chosen.Add((candidates[i], results[i]));
            if (chosen.Count >= Beam) break;
        }
        return chosen;
    }

    RunResult[] RunWithin(List<RunJob> jobs, TimeSpan left, bool stopAtWin, out bool complete)
    {
        // In slices, so the budget is kept: a slice is a few rounds of every world.
        var results = new RunResult[jobs.Count];
        var clock = Stopwatch.StartNew();
        int slice = Math.Max(mPool.Jobs * 4, 16);
        for (int start = 0; start < jobs.Count; start += slice)
        {
            if (clock.Elapsed >= left) { complete = false; return results; }
            int count = Math.Min(slice, jobs.Count - start);
            RunResult[] part = mPool.RunAll(jobs.GetRange(start, count));
            Array.Copy(part, 0, results, start, count);
            if (!stopAtWin) continue;
            for (int i = 0; i < count; i++) if (part[i].Won) { complete = true; return results; }
        }
        complete = true;
        return results;
    }

    RunJob Job(int index, string? figure, Launch[] launches)
    {
        string script = ScriptOf(figure, launches, null, 0);
        return new RunJob(index, script, LastFrame(launches) + SettleFrames);
    }

    static int LastFrame(Launch[] launches)
    {
        int frame = 0;
        foreach (Launch l in launches) frame += l.Wait;
        return frame + Launch.DragFrames;
    }

    /// <summary>The run as a script: the figure line, then one drag a launch.</summary>
    public static string ScriptOf(string? figure, Launch[] launches, string? level, int par)
    {
        var text = new StringBuilder();
        if (level is not null)
        {
            text.Append("# ").Append(level).Append(": won in ").Append(par).Append(par == 1 ? " launch" : " launches")
                .Append(", found by --solve. Frames count from the level's start (60 a second).\n");
            text.Append("# frame drag x1 y1 x2 y2 frames (normalised screen, origin top left)\n");
        }
        if (figure is not null) text.Append("figure ").Append(figure).Append('\n');
        int frame = 0;
        foreach (Launch launch in launches)
        {
            frame += launch.Wait;
            (float x1, float y1, float x2, float y2) = launch.Drag();
            text.Append(string.Create(CultureInfo.InvariantCulture, $"{frame} drag {x1:0.####} {y1:0.####} {x2:0.####} {y2:0.####} {Launch.DragFrames}\n"));
        }
        return text.ToString();
    }
}
