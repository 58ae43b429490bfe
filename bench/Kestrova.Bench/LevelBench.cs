using System.Diagnostics;
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Levels;

namespace Kestrova.Bench;

/// <summary>
/// Shipped levels with 1, 5, 20 and 50 figures launched from the level's cannon, headless, one physics step a frame.
/// Every measured frame is paired with a step of two raw Aether snapshots of the same world taken when the window
/// began: with everything (sensors included) and with the solid bodies only. Prints frame median and p99, the raw
/// step medians, their ratio (median against median, p99 against the snapshot's p99 in the same frames), bytes per frame (the game's and engine's code; the physics engine's inside our steps;
/// the raw snapshot's), touching contacts and bodies awake, each line with its target and verdict. Each measured
/// round is the second in its game: the level is played once with the same figures first, then started again, so
/// the game's and the physics world's lists and pools have grown to their working size (a steady state, as a player
/// trying a level again is in) and the bytes counted are those of steady frames.
/// `level` runs the busiest level, `level all` every one, `level NAME ...` the named ones.
/// </summary>
internal static class LevelBench
{
    const float kStep = PairedFrames.Step;
    const int kLaunchEvery = 6;
    const int kMeasured = 240;
    const int kSettle = 900;
    const int kWarmRounds = 5;
    static readonly int[] kFigures = [1, 5, 20, 50];

    public static void Run(string[] args)
    {
        Kestrova.Engine.Log.MinimumLevel = Kestrova.Engine.LogLevel.Warning;
        (List<string> names, int busiest) = ShippedGame.Registry();
        var chosen = new List<int>();
        if (args.Length == 0) chosen.Add(busiest);
        else if (args.Length == 1 && args[0].Equals("all", StringComparison.OrdinalIgnoreCase)) chosen.AddRange(Enumerable.Range(0, names.Count));
        else
        {
            foreach (string a in args)
            {
                int i = names.FindIndex(n => n.Equals(a, StringComparison.OrdinalIgnoreCase));
                if (i < 0) { Console.WriteLine($"no level '{a}'; levels: {string.Join(", ", names)}"); return; }
                chosen.Add(i);
            }
        }
        // Warm-up, not printed: content caches, and the JIT. A player's game has run for minutes and its hot code is
        // compiled at its final tier; a window measured while the runtime still recompiles hot methods (it waits for a
        // quiet spell of some 100 ms before it counts calls, then compiles in the background) measures the compiler.
        for (int round = 0; round < kWarmRounds; round++)
        {
            Scenario(chosen[0], 5, resting: false);
            Thread.Sleep(250);
        }

        Console.WriteLine("level     figures phase   alive  frame med   p99  raw med  solid med  bare med  ratio  p99/x  p99/med  f/bare  our B/f  phys B/f  raw B/f  touching  awake  left out  reorders  jit  target                              verdict");
        foreach (int index in chosen)
        {
            foreach (int figures in kFigures)
            {
                (Window moving, Window? resting) = Scenario(index, figures, resting: figures == 5);
                Print(names[index], figures, "moving", moving, null);
                if (resting is { } r) Print(names[index], figures, "resting", r, moving);
            }
        }
        Console.WriteLine("frame, p99: µs of a whole headless frame (one physics step); raw: µs of one step of the raw snapshot with sensors; solid: the same without sensors;");
        Console.WriteLine("ratio: frame median against the snapshot's median; p99/x: frame p99 against the snapshot's own p99 in the same frames (its heavy");
        Console.WriteLine("      steps, impacts, are heavy in both); both against raw for 1 and 5 figures, against solid for 20 and 50 (1 figure: only the bytes);");
        Console.WriteLine("p99/med: frame p99 against the snapshot's median, shown only (the simulation's own spread is in it);");
        Console.WriteLine("bare: µs inside the game world's own physics step in the same frame (the same bodies as the snapshot, in a world that has lived through the");
        Console.WriteLine("      level: its broad phase keeps the boxes of past motion and its contacts their history); f/bare: the whole frame against it ('-' when every step was left out);");
        Console.WriteLine("left out: steps of the measured frames left out because nothing could move (every body asleep);");
        Console.WriteLine("reorders: times the game world's contact list was put back in memory order in the measured frames (in the frame, not in bare);");
        Console.WriteLine($"jit: methods the runtime compiled while the frames were measured (after {kWarmRounds} warm-up games of the first level measured, with 5 figures);");
        Console.WriteLine("B/f: bytes per frame of the second round in the same game, 'our' excludes the physics engine's own ('phys'); 'raw' is the snapshot's");
    }

    static void Print(string level, int figures, string phase, Window w, Window? moving)
    {
        bool small = figures <= 5;
        double reference = small ? w.RawMedian : w.SolidMedian;
        double ratio = w.FrameMedian / reference, p99 = w.FrameP99 / (small ? w.RawP99 : w.SolidP99), p99OfMedian = w.FrameP99 / reference;
        string target;
        bool met;
        if (moving is { } m)
        {
            double share = w.FrameMedian / m.FrameMedian;
            target = $"≤ 25 % of moving ({share * 100:F0} %), 0 B";
            met = share <= 0.25 && w.OurBytes == 0;
        }
        else if (figures == 1)
        {
            target = "0 B (no frame target)";
            met = w.OurBytes == 0;
        }
        else if (small)
        {
            target = "ratio ≤ 1.3, p99 ≤ 2×, 0 B";
            met = ratio <= 1.3 && p99 <= 2 && w.OurBytes == 0;
        }
        else
        {
            target = "ratio ≤ 1.5 (solid), p99 ≤ 3×, 0 B";
            met = ratio <= 1.5 && p99 <= 3 && w.OurBytes == 0;
        }
        string ofBare = w.BareMedian > 0 ? (w.FrameMedian / w.BareMedian).ToString("F2") : "-";
        Console.WriteLine($"{level,-9} {figures,7} {phase,-7} {w.Alive,5} {w.FrameMedian,10:F0} {w.FrameP99,5:F0} {w.RawMedian,8:F0} {w.SolidMedian,10:F0} {w.BareMedian,9:F0} {ratio,6:F2} {p99,6:F2} {p99OfMedian,8:F2} {ofBare,7} {w.OurBytes,8:F1} {w.SimBytes,9:F0} {w.RawBytes,8:F0} {w.Touching,9} {w.Awake,3}/{w.Dynamic,-4} {w.StepsLeftOut,5}/{kMeasured,-3} {w.Reorders,8} {w.Compiled,4}  {target,-35} {(met ? "met" : "NOT MET")}");
    }

    /// <summary>
    /// Plays a first round (launches, the measured stretch unmeasured, settling), starts the level again, launches
    /// the figures anew and measures a window right after the last launch and, if asked, one after settling.
    /// </summary>
    static (Window Moving, Window? Resting) Scenario(int index, int figures, bool resting)
    {
        (HeadlessHost host, Level level) = ShippedGame.StartLevel(index, kStep);
        try
        {
            Scene scene = host.Scene;
            Launch(host, level, figures);
            host.Step(kMeasured + (resting ? kSettle : 0));
            LevelStart.Schedule(scene, index);
            host.Step(2);
            level = Level.Instance ?? throw new InvalidOperationException($"level {index} did not start again");
            List<Doll> launched = Launch(host, level, figures);
            Window moving = PairedFrames.Measure(host, kMeasured, Alive(launched));
            Window? rest = null;
            if (resting)
            {
                host.Step(kSettle);
                rest = PairedFrames.Measure(host, kMeasured, Alive(launched));
            }
            return (moving, rest);
        }
        finally
        {
            ShippedGame.DeleteData(host);
            host.Dispose();
        }
    }

    /// <summary>Launches the figures one every few frames, then lets the last one leave the barrel.</summary>
    static List<Doll> Launch(HeadlessHost host, Level level, int figures)
    {
        level.maxDollCountOverride = figures;
        var launched = new List<Doll>();
        for (int i = 0; i < figures; i++)
        {
            launched.Add(Launch(host.Scene, level, i));
            host.Step(kLaunchEvery);
        }
        host.Step(20);
        return launched;
    }

    static Func<int> Alive(List<Doll> figures) => () => figures.Count(d => d != null && d.GameObject.ActiveInHierarchy);

    /// <summary>As the launcher launches: the level's figure at the cannon's mouth, pushed along the barrel.</summary>
    internal static Doll LaunchFigure(Scene scene, Level level, int i) => Launch(scene, level, i);

    static Doll Launch(Scene scene, Level level, int i)
    {
        Doll template = level.dollPrefab ?? throw new InvalidOperationException("the level has no figure");
        Transform mouth = level.canon!.rotateMover!.ballStartPosition!.Transform;
        Doll doll = scene.Instantiate(template, mouth.Position, Quaternion.Identity);
        Vector3 right = mouth.Right;
        float distance = 2.5f + i % 5 * 0.6f;
        float multiplier = (Player.Instance.IsAlive() ? Player.Instance.forceMultiplicator : 1000f);
        Vector2 force = new Vector2(right.X, right.Y) * (distance * multiplier * doll.mass * doll.forceModifier);
        if (doll.rigidBody2D.IsAlive()) doll.rigidBody2D.AddForce(force);
        return doll;
    }
}
