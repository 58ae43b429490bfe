/*
 * Resolves a level name, a list index or "all" to registry indices, has one LevelSolver search
 * them in turn over a shared RunPool, and prints a table row for each. The scene Run loads serves
 * to look up names, templates and files; the runs themselves are played in worlds that load the
 * content directory on their own. The exit code is 0 when every target is proven, 1 when at least
 * one is not, and 2 when the registry, the name or a worker stops the command. With write on, a
 * proven level is saved before the next search begins.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kestrova.Engine.Content;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;

namespace Kestrova.Desktop.Solver;

/// <summary>
/// <c>--solve NAME|all</c>: proves levels winnable and finds their par, prints a table, and with <c>--write</c>
/// writes each solution beside its level (<c>levels/NAME.solution</c>) and the par into the level's file.
/// </summary>
public static class SolveCommand
{
    /// <param name="workerProgram">The game's executable the workers run (default: this process's own).</param>
    public static int Run(string contentDirectory, string which, int jobs, double budgetSeconds, bool write, TextWriter output,
        string? workerProgram = null)
    {
        var loader = new ContentLoader(contentDirectory, Program.ContentAssemblies());
        var scene = new Scene("Solver");
        loader.LoadScene(scene);
        Kestrova.Levels.Levels? registry = scene.FindFirst<Kestrova.Levels.Levels>();
        if (!registry.IsAlive() || registry.Count == 0)
        {
            Console.Error.WriteLine("--solve: the content has no level registry.");
            return 2;
        }
        var targets = new List<int>();
        if (which.Equals("all", StringComparison.OrdinalIgnoreCase)) for (int i = 0; i < registry.Count; i++) targets.Add(i);
        else
        {
            int found = registry.IndexOf(which);
            // Names are tried first, so a number counts as an index only when no level is called
            // that. Indices start at zero: "3" picks the fourth entry.
            if (found < 0 && int.TryParse(which, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 && n < registry.Count) found = n;
            if (found < 0)
            {
                var names = new List<string>();
                for (int i = 0; i < registry.Count; i++) names.Add(registry.NameOf(i) ?? "(empty)");
                Console.Error.WriteLine($"--solve: there is no level '{which}'. Levels: {string.Join(", ", names)}.");
                return 2;
            }
            targets.Add(found);
        }
        // A world can fail while the pool starts or in the middle of a search. Either ends the
        // whole command, but solutions already written stay on disk.
        try
        {
            return Solve(contentDirectory, registry, targets, LevelFiles(loader, registry), jobs, budgetSeconds, write, output, workerProgram);
        }
        catch (SolverWorkerException ex)
        {
            Console.Error.WriteLine("--solve: " + ex.Message);
            return 2;
        }
    }

    static int Solve(string contentDirectory, Kestrova.Levels.Levels registry, List<int> targets, Dictionary<int, string> files,
        int jobs, double budgetSeconds, bool write, TextWriter output, string? workerProgram)
    {
        var wall = Stopwatch.StartNew();
        using var pool = new RunPool(contentDirectory, jobs, workerProgram);
        // The solver gets the content directory too, so that a winning run must win again in a
        // fresh world before it comes back as Proven.
        var solver = new LevelSolver(pool, contentDirectory);
        output.WriteLine($"Solving {targets.Count} level{(targets.Count == 1 ? "" : "s")} with {pool.Jobs} world{(pool.Jobs == 1 ? "" : "s")} at once, {budgetSeconds:0} s each at most.");
        output.WriteLine($"{"level",-12} {"par",4} {"wall",8} {"worlds",8} {"1-launch hits",14} {"par runs won",13}  result");
        int unproven = 0;
        foreach (int index in targets)
        {
            // An entry that cannot be built counts as unproven, which makes the exit code 1, but
            // the remaining levels are still solved.
            if (registry.Template(index) is not { } template)
            {
                output.WriteLine($"{registry.NameOf(index) ?? "(empty)",-12} NOT SOLVED: the level cannot be built (the errors are in the log)");
                unproven++;
                continue;
            }
            string name = template.GameObject.Name;
            string? figure = template.dollPrefab is { } doll && doll ? doll.GameObject.Name : null;
            // The budget is per level and is checked between slices of runs, so a search can
            // overrun it by a slice: with 8 worlds, 32 runs.
            LevelSolution s = solver.Solve(index, name, figure, TimeSpan.FromSeconds(budgetSeconds));
            string result = s.Proven ? "won"
                : s.Exhausted ? $"NOT WON: no run of up to {solver.MaxLaunches} launches the search could reach wins it (none collected a coin to build on)"
                : "NOT PROVEN within the budget";
            // A proven level without an entry in files is still reported as won; it just isn't
            // saved.
            if (s.Proven && write && files.TryGetValue(index, out string? file))
            {
                WriteSolution(contentDirectory, file, s);
                result += $", written to {file}.solution and par in {file}.yaml";
            }
            if (!s.Proven) unproven++;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-12} {(s.Proven ? s.Par.ToString(CultureInfo.InvariantCulture) : "-"),4} {s.Wall.TotalSeconds,7:0.0}s {s.Worlds,8} {s.SingleLaunchHitShare,13:P0} {(s.Proven ? s.ParRunWinShare.ToString("P1", CultureInfo.InvariantCulture) : "-"),13}  {result}"));
            // The next row may be a whole budget away, so this one is pushed out now.
            output.Flush();
        }
        long frames = pool.FramesPlayed;
        // At 60 frames a second, 36000 frames are 600 simulated seconds; over 20 s of wall time
        // that gives 30 per wall second. The fresh-world checks bypass the pool and are not
        // counted.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"All: {wall.Elapsed.TotalSeconds:0.0} s, {pool.RunsPlayed} runs, {frames * (1.0 / 60.0):0} simulated seconds ({frames / 60.0 / Math.Max(wall.Elapsed.TotalSeconds, 1e-3):0} per wall second)."));
        return unproven == 0 ? 0 : 1;
    }

    /// <summary>Each registry entry's content path (levels/NAME), as the list names it.</summary>
    public static Dictionary<int, string> LevelFiles(ContentLoader loader, Kestrova.Levels.Levels registry)
    {
        var files = new Dictionary<int, string>();
        // Paths are compared with exact case. An entry that matches no object file gets no key, so
        // the keys can have gaps.
        var existing = new HashSet<string>(loader.ObjectFiles(), StringComparer.Ordinal);
        for (int i = 0; i < registry.Count; i++)
            if (registry.levels.Reference(i) is { Path.Length: > 0 } entry && existing.Contains(entry.Path)) files[i] = entry.Path;
        return files;
    }

    static void WriteSolution(string contentDirectory, string file, LevelSolution s)
    {
        string path = Path.Combine(contentDirectory, file);
        // The script is saved before the level file is read, so a failure there leaves a new
        // solution beside the old par.
        File.WriteAllText(path + ".solution", s.Script);
        string yaml = File.ReadAllText(path + ".yaml");
        File.WriteAllText(path + ".yaml", WithPar(yaml, s.Par));
    }

    /// <summary>The level file with its <c>Level</c> component's <c>par</c> set (added after the component's type line when missing).</summary>
    public static string WithPar(string yaml, int par)
    {
        string newline = yaml.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        // Splitting on \n alone leaves any \r at the end of its line, so joining restores
        // untouched lines exactly.
        string[] lines = yaml.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            Match type = Regex.Match(lines[i], @"^(\s*)- type: Level\s*\r?$");
            if (!type.Success) continue;
            // Settings line up with the text after "- ", two columns in: "  - type: Level" has its
            // settings at four spaces.
            string indent = type.Groups[1].Value + "  ";
            int j = i + 1;
            for (; j < lines.Length; j++)
            {
                string line = lines[j];
                if (!line.StartsWith(indent, StringComparison.Ordinal)) break;          // the component's settings end
                // A par deeper down belongs to some nested value and must not be overwritten.
                if (line.Length > indent.Length && line[indent.Length] == ' ') continue; // a nested value
                if (Regex.IsMatch(line, @"^\s*par:\s*"))
                {
                    lines[j] = indent + "par: " + par.ToString(CultureInfo.InvariantCulture) + (line.EndsWith('\r') ? "\r" : "");
                    return string.Join('\n', lines);
                }
            }
            var list = new List<string>(lines);
            // With no par found, "  - type: Level" is followed by a new line "    par: 3" for a
            // par of 3.
            list.Insert(i + 1, indent + "par: " + par.ToString(CultureInfo.InvariantCulture) + (newline == "\r\n" ? "\r" : ""));
            return string.Join('\n', list);
        }
        return yaml;
    }
}
