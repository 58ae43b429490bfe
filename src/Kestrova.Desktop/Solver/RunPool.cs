using System.Diagnostics;
using System.Text;

namespace Kestrova.Desktop.Solver;

/// <summary>
/// Plays runs on several worlds at once. With one job the runs play in this process; with more, each world is a
/// worker process of this program (<c>--solve-worker</c>) that shares nothing with another: jobs go to it as lines on
/// its standard input, results come back as lines on its standard output.
/// </summary>
public sealed class RunPool : IDisposable
{
    readonly List<Worker> mWorkers = new();

    /// <param name="workerProgram">The game's executable to start workers from (default: this process's own).</param>
    public RunPool(string contentDirectory, int jobs, string? workerProgram = null)
    {
        Jobs = Math.Max(1, jobs);
        if (Jobs == 1) mWorkers.Add(new InProcessWorker(contentDirectory));
        else for (int i = 0; i < Jobs; i++) mWorkers.Add(new ProcessWorker(contentDirectory, workerProgram));
    }

    public int Jobs { get; }

    /// <summary>Runs simulated so far.</summary>
    public long RunsPlayed { get; private set; }

    /// <summary>Frames simulated so far (every world together).</summary>
    public long FramesPlayed { get; private set; }

    /// <summary>Plays every job, as many at once as there are worlds; the results in the jobs' order.</summary>
    /// <exception cref="SolverWorkerException">A world failed (a worker process died or answered nonsense).</exception>
    public RunResult[] RunAll(IReadOnlyList<RunJob> jobs)
    {
        var results = new RunResult[jobs.Count];
        int next = -1;
        SolverWorkerException? failure = null;
        var threads = new List<Thread>();
        foreach (Worker worker in mWorkers)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    int i;
                    while (Volatile.Read(ref failure) is null && (i = Interlocked.Increment(ref next)) < jobs.Count) results[i] = worker.Run(jobs[i]);
                }
                catch (Exception ex) when (ex is IOException or InvalidOperationException or FormatException or IndexOutOfRangeException)
                {
                    Interlocked.CompareExchange(ref failure, new SolverWorkerException(worker.Describe(ex), ex), null);
                }
            }) { IsBackground = true };
            threads.Add(thread);
            thread.Start();
        }
        foreach (Thread thread in threads) thread.Join();
        if (failure is not null) throw failure;
        RunsPlayed += jobs.Count;
        foreach (RunResult r in results) FramesPlayed += r.Frames;
        return results;
    }

    public void Dispose()
    {
        foreach (Worker worker in mWorkers) worker.Dispose();
    }

    abstract class Worker : IDisposable
    {
        public abstract RunResult Run(RunJob job);
        public abstract void Dispose();

        /// <summary>What went wrong, in words, with whatever the world said about it.</summary>
        public virtual string Describe(Exception ex) => ex.Message;
    }

    sealed class InProcessWorker(string contentDirectory) : Worker
    {
        readonly LevelRunner mRunner = new(contentDirectory);
        public override RunResult Run(RunJob job) => mRunner.Run(job);
        public override void Dispose() => mRunner.Dispose();
    }

    sealed class ProcessWorker : Worker
    {
        const int kErrorLinesKept = 8;

        readonly Process mProcess;
        readonly string mProgram;
        readonly Queue<string> mLastErrors = new();

        public ProcessWorker(string contentDirectory, string? program)
        {
            var start = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            string self = program ?? Environment.ProcessPath ?? "dotnet";
            start.FileName = self;
            // Run as `dotnet Kestrova.Desktop.dll`: the workers are started the same way.
            if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                start.ArgumentList.Add(typeof(Program).Assembly.Location);
            start.ArgumentList.Add("--solve-worker");
            start.ArgumentList.Add("--content");
            start.ArgumentList.Add(contentDirectory);
            start.Environment["ALSOFT_DRIVERS"] = "null";
            // A worker is a short-lived simulation, not the game: no memory squeezing (the game conserves memory).
            start.Environment["DOTNET_GCconserveMemory"] = "0";
            // Nor the game's small young generation and background collections: with a world on every core, a worker
            // that collects often and runs a collector thread beside its simulation slows every other world.
            start.Environment["DOTNET_GCgen0MaxBudget"] = "4000000";   // hexadecimal: 64 MB
            start.Environment["DOTNET_gcConcurrent"] = "0";
            mProgram = self;
            try
            {
                mProcess = Process.Start(start) ?? throw new SolverWorkerException($"The solver could not start a worker process ({self}).");
            }
            catch (System.ComponentModel.Win32Exception ex)
            {
                throw new SolverWorkerException($"The solver could not start a worker process ({self}): {ex.Message}", ex);
            }
            mProcess.ErrorDataReceived += (_, e) =>
            {
                if (string.IsNullOrWhiteSpace(e.Data)) return;
                lock (mLastErrors)
                {
                    mLastErrors.Enqueue(e.Data);
                    while (mLastErrors.Count > kErrorLinesKept) mLastErrors.Dequeue();
                }
            };
            mProcess.BeginErrorReadLine();
        }

        public override string Describe(Exception ex)
        {
            string exit = mProcess.HasExited ? $"it exited with code {mProcess.ExitCode}" : "it stopped answering";
            string said;
            lock (mLastErrors) said = mLastErrors.Count == 0 ? "" : "; its last words: " + string.Join(" | ", mLastErrors);
            return $"A solver worker ({mProgram} --solve-worker) failed: {exit} ({ex.Message}){said}";
        }

        public override RunResult Run(RunJob job)
        {
            mProcess.StandardInput.WriteLine(WorkerProtocol.FormatJob(job));
            mProcess.StandardInput.Flush();
            string? line = mProcess.StandardOutput.ReadLine();
            while (line is not null && !line.StartsWith(WorkerProtocol.ResultMark, StringComparison.Ordinal)) line = mProcess.StandardOutput.ReadLine();
            if (line is null) throw new InvalidOperationException("A solver worker stopped answering.");
            return RunResult.Parse(line.Split('\t'), 1);
        }

        public override void Dispose()
        {
            try
            {
                mProcess.StandardInput.Close();
                if (!mProcess.WaitForExit(5000)) mProcess.Kill();
            }
            catch (InvalidOperationException) { }
            catch (IOException) { }                      // the worker is gone already: its pipe is broken
            mProcess.Dispose();
        }
    }
}

/// <summary>A world of the solver failed: the search cannot go on, and says why.</summary>
public sealed class SolverWorkerException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The lines a solver worker reads and writes.</summary>
public static class WorkerProtocol
{
    public const string ResultMark = "RESULT";

    public static string FormatJob(RunJob job) =>
        $"{job.Level}\t{job.MaxFrames}\t{Convert.ToBase64String(Encoding.UTF8.GetBytes(job.Script))}";

    public static RunJob ParseJob(string line)
    {
        string[] parts = line.Split('\t');
        return new RunJob(int.Parse(parts[0]), Encoding.UTF8.GetString(Convert.FromBase64String(parts[2])), int.Parse(parts[1]));
    }

    /// <summary>The worker's loop: one job a line on stdin, one result a line on stdout, until stdin closes.</summary>
    public static int Serve(string contentDirectory)
    {
        using var runner = new LevelRunner(contentDirectory);
        Console.Out.Flush();
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
        {
            if (line.Length == 0) continue;
            RunResult result = runner.Run(ParseJob(line));
            Console.Out.WriteLine(ResultMark + "\t" + result.Format());
            Console.Out.Flush();
        }
        return 0;
    }
}
