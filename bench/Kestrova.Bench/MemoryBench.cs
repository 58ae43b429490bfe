using System.Diagnostics;
using System.Runtime;
using Kestrova.Desktop;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Levels;
using Kestrova.Engine.Scenes;

namespace Kestrova.Bench;

/// <summary>
/// Resident size of a long session of the shipped game: every shipped level played in turn from its solution script
/// (launches, coins, wins, the finished panel and its capture), level after level, on the fixed clock and as fast
/// as the machine runs, for an hour of game time (`memory MINUTES` for another length). The resident size is
/// sampled every game minute; prints peak, steady (the median of the second half) and the swing of the second half
/// ((max − min) / max), each with its target and verdict, the high-water mark of the whole run (the start and what
/// lies between two samples included) against the peak's target, and the GC mode in effect. The session runs twice, each
/// in a fresh process: with the runtime's default GC and with the shipped executable's GC settings.
/// `memory MINUTES window` plays in the real window (needs a display; under xvfb-run without one);
/// `memory MINUTES allocations` also lists the types that allocated the most.
/// </summary>
internal static class MemoryBench
{
    const int kFramesPerMinute = 3600;
    const int kMaxFramesPerLevel = 3000;
    const int kAfterWinFrames = 240;
    const double kPeakTargetMB = 250;
    const double kSwingTarget = 0.10;

    const string kChildVariable = "KESTROVA_MEMORY_SESSION";

    /// <summary>
    /// Runs the session twice, each in a process of its own: with the runtime's default GC, and with the GC settings
    /// the shipped executable is built with (read from its runtimeconfig.json), so the two figures pair up in one run.
    /// </summary>
    public static void Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable(kChildVariable) is { } label)
        {
            PlaySession(args, label);
            return;
        }
        Dictionary<string, string> shipped = ShippedGcSettings(out string source);
        RunChild(args, "runtime defaults", new Dictionary<string, string>());
        RunChild(args, "shipped game's GC", shipped);
        Console.WriteLine($"shipped game's GC: {(shipped.Count == 0 ? "none set" : string.Join(", ", shipped.Select(p => $"{p.Key}={p.Value}")))} (from {source})");
        Console.WriteLine("targets: peak < 250 MB and a swing of the second half < 10 %, for the shipped game's GC");
    }

    static void RunChild(string[] args, string label, Dictionary<string, string> gc)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(MemoryBench).Assembly.Location);
        start.ArgumentList.Add("memory");
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach (string key in start.Environment.Keys.ToList())
            if (key.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase) || key.StartsWith("COMPlus_GC", StringComparison.OrdinalIgnoreCase)) start.Environment.Remove(key);
        foreach ((string key, string value) in gc) start.Environment[key] = value;
        start.Environment[kChildVariable] = label;
        using Process child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { }; // the game's own warnings (adverts offline) are not figures
        child.BeginErrorReadLine();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null) if (!line.StartsWith("== ", StringComparison.Ordinal)) Console.WriteLine(line);
        child.WaitForExit();
    }

    // The executable's GC settings as the runtime's environment variables (numbers in hexadecimal, as it reads them).
    static Dictionary<string, string> ShippedGcSettings(out string source)
    {
        var result = new Dictionary<string, string>();
        string? root = Path.GetDirectoryName(ShippedGame.ContentDirectory);
        string[] candidates = ["Release", "Debug"];
        source = "no runtimeconfig.json of Kestrova.Desktop found: build it first";
        foreach (string configuration in candidates)
        {
            string path = Path.Combine(root ?? "", "src", "Kestrova.Desktop", "bin", configuration, "net10.0", "Kestrova.Desktop.runtimeconfig.json");
            if (!File.Exists(path)) continue;
            source = Path.GetRelativePath(root ?? "", path);
            using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            if (!document.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out System.Text.Json.JsonElement properties)) break;
            foreach (System.Text.Json.JsonProperty p in properties.EnumerateObject())
            {
                string value = p.Value.ValueKind switch
                {
                    System.Text.Json.JsonValueKind.True => "1",
                    System.Text.Json.JsonValueKind.False => "0",
                    System.Text.Json.JsonValueKind.Number => p.Value.GetInt64().ToString("X", System.Globalization.CultureInfo.InvariantCulture),
                    _ => p.Value.ToString(),
                };
                switch (p.Name)
                {
                    case "System.GC.Server": result["DOTNET_gcServer"] = value; break;
                    case "System.GC.Concurrent": result["DOTNET_gcConcurrent"] = value; break;
                    case "System.GC.ConserveMemory": result["DOTNET_GCConserveMemory"] = value; break;
                    case "System.GC.RetainVM": result["DOTNET_GCRetainVM"] = value; break;
                    case "System.GC.Gen0MaxBudget": result["DOTNET_GCGen0MaxBudget"] = value; break;
                }
            }
            break;
        }
        return result;
    }

    static void PlaySession(string[] args, string label)
    {
        Kestrova.Engine.Log.MinimumLevel = Kestrova.Engine.LogLevel.Warning;
        double minutes = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double m) ? m : 60;
        bool window = args.Contains("window");
        if (window && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.WriteLine($"-- {label}: no display for the window (run under xvfb-run); headless instead");
            window = false;
        }
        Console.WriteLine($"-- {label}: {(GCSettings.IsServerGC ? "server" : "workstation")} GC, latency mode {GCSettings.LatencyMode}, " +
                          $"{Environment.GetEnvironmentVariable("DOTNET_gcConcurrent") switch { "0" => "no background GC", _ => "background GC" }}, " +
                          $"conserve memory {Environment.GetEnvironmentVariable("DOTNET_GCConserveMemory") ?? "0"}, " +
                          $"young generation {(Environment.GetEnvironmentVariable("DOTNET_GCGen0MaxBudget") is { } budget ? $"at most {Convert.ToInt64(budget, 16) / 1048576.0:0.#} MB" : "as the runtime sizes it")}");
        using AllocationCensus? census = args.Contains("allocations") ? new AllocationCensus() : null;
        var session = new Session(LevelsWithSolutions(), (long)(minutes * kFramesPerMinute));
        var options = new HostOptions
        {
            DataDirectory = ShippedGame.NewDataDirectory(), ContentDirectory = ShippedGame.ContentDirectory, AdsOffline = true, Fast = true,
        };
        var watch = Stopwatch.StartNew();
        long frames;
        try
        {
            if (window)
            {
                using var host = new WindowHost(GameStartup.CreateScene(options, headless: false), options);
                host.FrameDrawn += w =>
                {
                    if (!session.AfterFrame(w.Scene, s => w.Script = s)) w.Exit();
                };
                host.Run();
                frames = host.Scene.Clock.FrameCount;
            }
            else
            {
                using var host = new HeadlessHost(options, GameStartup.CreateScene(options, headless: true));
                while (true)
                {
                    host.Step();
                    if (!session.AfterFrame(host.Scene, s => host.Script = s)) break;
                }
                frames = host.Frame;
            }
        }
        finally
        {
            try { Directory.Delete(options.DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        watch.Stop();

        List<double> samples = session.Samples;
        double peak = samples.Max();
        List<double> steady = samples.Skip(samples.Count / 2).OrderBy(v => v).ToList();
        double median = steady[steady.Count / 2];
        double swing = (steady[^1] - steady[0]) / steady[^1];
        static string F(List<double> list) => string.Join(" ", list.Select(v => v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)));
        Console.WriteLine($"session: {frames / (double)kFramesPerMinute:F0} game minutes, {session.Played} levels played, {session.Wins} won, {samples.Count} samples, " +
                          $"{watch.Elapsed.TotalSeconds:F0} s of real time, {(window ? "in the window" : "headless")}");
        Console.WriteLine($"resident size per game minute (MB): {F(samples)}");
        Console.WriteLine($"managed heap after the last GC per game minute (MB): {F(session.Heap)}");
        Console.WriteLine($"GC committed per game minute (MB): {F(session.Committed)}");
        census?.Print();
        double highWater = HighWaterMB();
        Console.WriteLine($"{"peak resident",-22} {peak,8:F0} MB   target < {kPeakTargetMB} MB   {(peak < kPeakTargetMB ? "met" : "NOT MET")}");
        Console.WriteLine($"{"high-water mark",-22} {highWater,8:F0} MB   target < {kPeakTargetMB} MB   {(highWater < kPeakTargetMB ? "met" : "NOT MET")}   (the most ever resident, start and moments between samples included)");
        Console.WriteLine($"{"steady resident",-22} {median,8:F0} MB   (median of the second half)");
        Console.WriteLine($"{"steady swing",-22} {swing * 100,8:F1} %    target < {kSwingTarget * 100:F0} %   {(swing < kSwingTarget ? "met" : "NOT MET")}");
    }

    /// <summary>
    /// The scripted session, one call after every frame whatever host runs it: a level is started, its solution
    /// plays from the level's start until the level is won (or a limit passes), the finished panel shows a while,
    /// then the next level. The resident size is sampled every game minute.
    /// </summary>
    sealed class Session
    {
        enum Phase { Warming, Start, Scheduled, Playing, AfterWin }

        readonly List<(int Index, string Solution)> mLevels;
        readonly long mTotalFrames;
        Phase mPhase;
        int mPhaseFrames;
        long mFrame;
        long mNextSample = kFramesPerMinute;
        Level? mLevel;
        InputScript? mScript;

        public Session(List<(int, string)> levels, long totalFrames)
        {
            mLevels = levels;
            mTotalFrames = totalFrames;
        }

        public List<double> Samples { get; } = new();
        public List<double> Heap { get; } = new();
        public List<double> Committed { get; } = new();
        public int Played { get; private set; }
        public int Wins { get; private set; }

        /// <summary>After a frame ran; false when the session is over.</summary>
        public bool AfterFrame(Kestrova.Engine.Scenes.Scene scene, Action<InputScript?> setScript)
        {
            mFrame++;
            if (mFrame >= mNextSample)
            {
                mNextSample += kFramesPerMinute;
                GCMemoryInfo info = GC.GetGCMemoryInfo();
                Samples.Add(ResidentMB());
                Heap.Add(info.HeapSizeBytes / (1024.0 * 1024.0));
                Committed.Add(info.TotalCommittedBytes / (1024.0 * 1024.0));
            }
            if (mFrame >= mTotalFrames) return false;
            mPhaseFrames++;
            switch (mPhase)
            {
                case Phase.Warming:
                    if (mPhaseFrames >= 2) Next(Phase.Start);
                    break;
                case Phase.Start:
                {
                    (int index, string solution) = mLevels[Played % mLevels.Count];
                    Played++;
                    // As the player leaves a won level for the next one: the finished panel goes and the level starts.
                    Kestrova.Core.ILevelFinishedMenu? finished = Kestrova.Core.Game.Instance.IsAlive() ? Kestrova.Core.Game.Instance.levelFinishedMenu : null;
                    if (finished.IsAlive()) finished.Hide();
                    LevelStart.Schedule(scene, index);
                    mScript = InputScript.Load(solution);
                    LevelStart.ApplyScript(scene, mScript, startsWithLevel: true, out _);
                    Next(Phase.Scheduled);
                    break;
                }
                case Phase.Scheduled: // the level's run has begun: the script's frames count from here
                    setScript(mScript);
                    mLevel = Level.Instance;
                    Next(Phase.Playing);
                    break;
                case Phase.Playing:
                    if (mLevel.IsAlive() && mLevel.LevelAlreadyFinished)
                    {
                        Wins++;
                        Next(Phase.AfterWin);
                    }
                    else if (!mLevel.IsAlive() || mPhaseFrames >= kMaxFramesPerLevel) Next(Phase.AfterWin);
                    break;
                case Phase.AfterWin:
                    if (mPhaseFrames >= kAfterWinFrames)
                    {
                        setScript(null);
                        Next(Phase.Start);
                    }
                    break;
            }
            return true;
        }

        void Next(Phase phase)
        {
            mPhase = phase;
            mPhaseFrames = 0;
        }
    }

    /// <summary>The process's resident set (VmRSS on Linux; the working set elsewhere), in MB.</summary>
    public static double ResidentMB()
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                string kb = line[6..].Trim().Split(' ')[0];
                return long.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        using Process self = Process.GetCurrentProcess();
        return self.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>The most the process ever had resident (VmHWM on Linux; the peak working set elsewhere), in MB.</summary>
    static double HighWaterMB()
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                string kb = line[6..].Trim().Split(' ')[0];
                return long.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        using Process self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    // The registry's levels that have a solution script beside their template.
    static List<(int, string)> LevelsWithSolutions()
    {
        using var host = new HeadlessHost();
        var loader = new ContentLoader(ShippedGame.ContentDirectory, Kestrova.Desktop.Program.ContentAssemblies());
        loader.LoadScene(host.Scene);
        Kestrova.Levels.Levels registry = host.Scene.FindFirst<Kestrova.Levels.Levels>()
            ?? throw new InvalidOperationException("The game scene has no level registry.");
        var result = new List<(int, string)>();
        IReadOnlyList<string> files = loader.ObjectFiles();
        for (int i = 0; i < registry.Count; i++)
        {
            Level? level = registry.levels[i];
            foreach (string file in files)
            {
                if (!file.StartsWith("levels/", StringComparison.Ordinal) || !level.IsAlive()) continue;
                string solution = Path.Combine(ShippedGame.ContentDirectory, file + ".solution");
                if (ReferenceEquals(loader.LoadTemplate(file), level.GameObject) && File.Exists(solution)) result.Add((i, solution));
            }
        }
        return result;
    }

    /// <summary>With `memory N allocations`: the types that allocate the most, from the runtime's allocation ticks (one per ~100 KB).</summary>
    sealed class AllocationCensus : System.Diagnostics.Tracing.EventListener
    {
        readonly Dictionary<string, (long Bytes, long LargeBytes)> mByType = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
            string type = e.Payload![e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
            long amount = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")], System.Globalization.CultureInfo.InvariantCulture);
            bool large = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("AllocationKind")], System.Globalization.CultureInfo.InvariantCulture) == 1;
            lock (mByType)
            {
                mByType.TryGetValue(type, out (long Bytes, long LargeBytes) v);
                mByType[type] = (v.Bytes + amount, v.LargeBytes + (large ? amount : 0));
            }
        }

        public void Print()
        {
            lock (mByType)
            {
                Console.WriteLine("allocated by type (MB, of which large objects):");
                foreach ((string type, (long bytes, long large)) in mByType.OrderByDescending(p => p.Value.Bytes).Take(25))
                    Console.WriteLine($"  {bytes / 1048576.0,9:F0} {large / 1048576.0,9:F0}  {type}");
            }
        }
    }
}
