using System.Diagnostics;
using System.Runtime;
using Kestrova.Desktop;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Levels;

namespace Kestrova.Bench;

/// <summary>
/// Resident size of a long session of the shipped game: every shipped level played in turn from its solution script
/// (launches, coins, wins, the finished panel and its capture), level after level, on the fixed clock and as fast
/// as the machine runs, for an hour of game time (`memory MINUTES` for another length). The resident size is
/// sampled every game minute; prints peak, steady (the median of the second half) and the swing of the second half
/// ((max − min) / max), each with its target and verdict, and the GC mode in effect. The session runs twice, each
/// in a fresh process: with the runtime's default GC and with the shipped executable's GC settings.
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
            Session(args, label);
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
                }
            }
            break;
        }
        return result;
    }

    static void Session(string[] args, string label)
    {
        Kestrova.Engine.Log.MinimumLevel = Kestrova.Engine.LogLevel.Warning;
        double minutes = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double m) ? m : 60;
        List<(int Index, string Solution)> levels = LevelsWithSolutions();
        long totalFrames = (long)(minutes * kFramesPerMinute);

        Console.WriteLine($"-- {label}: {(GCSettings.IsServerGC ? "server" : "workstation")} GC, latency mode {GCSettings.LatencyMode}, " +
                          $"{Environment.GetEnvironmentVariable("DOTNET_gcConcurrent") switch { "0" => "no background GC", _ => "background GC" }}, " +
                          $"conserve memory {Environment.GetEnvironmentVariable("DOTNET_GCConserveMemory") ?? "0"}");
        using AllocationCensus? census = args.Contains("allocations") ? new AllocationCensus() : null;
        HeadlessHost host = ShippedGame.Start();
        var samples = new List<double>();
        var watch = Stopwatch.StartNew();
        int wins = 0, played = 0;
        long nextSample = kFramesPerMinute;
        try
        {
            host.Step(2);
            while (host.Frame < totalFrames)
            {
                (int index, string solution) = levels[played % levels.Count];
                played++;
                // As the player leaves a won level for the next one: the finished panel goes and the level starts.
                Kestrova.Core.Game.Instance?.levelFinishedMenu?.Hide();
                LevelStart.Schedule(host.Scene, index);
                InputScript script = InputScript.Load(solution);
                LevelStart.ApplyScript(host.Scene, script, startsWithLevel: true, out _);
                host.Step(1); // the level's run begins: the script's frames count from here
                host.Script = script;
                host.Step(1);
                Level? level = Level.Instance;
                for (int f = 0; f < kMaxFramesPerLevel && level is not null && !level.LevelAlreadyFinished; f++) StepSampled(host, samples, ref nextSample);
                if (level is not null && level.LevelAlreadyFinished) wins++;
                        for (int f = 0; f < kAfterWinFrames; f++) StepSampled(host, samples, ref nextSample);
                host.Script = null;
            }
        }
        finally
        {
            ShippedGame.DeleteData(host);
            host.Dispose();
        }
        watch.Stop();

        double peak = samples.Max();
        List<double> steady = samples.Skip(samples.Count / 2).OrderBy(v => v).ToList();
        double median = steady[steady.Count / 2];
        double swing = (steady[^1] - steady[0]) / steady[^1];
        Console.WriteLine($"session: {host.Frame / (double)kFramesPerMinute:F0} game minutes, {played} levels played, {wins} won, {samples.Count} samples, {watch.Elapsed.TotalSeconds:F0} s of real time, headless");
        Console.WriteLine($"resident size per game minute (MB): {string.Join(" ", samples.Select(s => s.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"managed heap after the last GC per game minute (MB): {string.Join(" ", sHeap.Select(v => v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"GC committed per game minute (MB): {string.Join(" ", sCommitted.Select(v => v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))}");
        census?.Print();
        Console.WriteLine($"{"peak resident",-22} {peak,8:F0} MB   target < {kPeakTargetMB} MB   {(peak < kPeakTargetMB ? "met" : "NOT MET")}");
        Console.WriteLine($"{"steady resident",-22} {median,8:F0} MB   (median of the second half)");
        Console.WriteLine($"{"steady swing",-22} {swing * 100,8:F1} %    target < {kSwingTarget * 100:F0} %   {(swing < kSwingTarget ? "met" : "NOT MET")}");
    }

    static void StepSampled(HeadlessHost host, List<double> samples, ref long nextSample)
    {
        host.Step();
        if (host.Frame < nextSample) return;
        nextSample += kFramesPerMinute;
        samples.Add(ResidentMB());
        sHeap.Add(GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0));
        sCommitted.Add(GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0));
    }

    static readonly List<double> sHeap = new(), sCommitted = new();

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
                if (!file.StartsWith("levels/", StringComparison.Ordinal) || level is null) continue;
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
