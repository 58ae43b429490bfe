/*
 * Runs the level solver on fixture levels and checks the launch count, script and outcome it
 * reports. The constructor builds a private content folder whose level list holds just the
 * fixtures, Solver wraps a RunPool on that folder in small search settings, and GameProgram names
 * the executable the pool starts. A winning script is played again in a second pool. Further tests
 * cover workers that fail and the text edit that stores a par.
 */
using System.Text.RegularExpressions;
using Kestrova.Desktop.Solver;
using Kestrova.Tests.Support;

namespace Kestrova.Tests.Levels;

/// <summary>
/// The solver on three small fixture levels (tests/Kestrova.Tests/Fixtures/solver): one that one launch wins, one
/// that needs two (two sealed rooms, one coin in each), one that no run can win (its coin is boxed in). The fixtures
/// play in a copy of the shipped content whose registry lists only them; the runs go to worker processes of the
/// built game, as `--solve` does.
/// </summary>
public sealed class LevelSolverTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a folder of its
    /// own and no case sees another's changes.
    /// </summary>
    readonly string mContent = Path.Combine(Path.GetTempPath(), "kestrova-solver-content-" + Guid.NewGuid().ToString("N"));

    public LevelSolverTests()
    {
        CopyFolder(RealGame.ContentDirectory, mContent);
        string levels = Path.Combine(mContent, "levels");
        foreach (string file in Directory.GetFiles(levels)) File.Delete(file);
        string fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "solver");
        foreach (string file in Directory.GetFiles(fixtures, "*.yaml")) File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        string game = Path.Combine(mContent, "game.yaml");
        string text = File.ReadAllText(game);
        // Captures the indentation of the levels key and the unbroken run of entries under it. The
        // pattern wants bare line feeds and entries of the form {template: levels/...}; a
        // game.yaml in another shape stops at the assert below instead of running the tests on the
        // shipped list.
        Match list = Regex.Match(text, @"\n(?<indent>\s+)levels:\n(?<entries>(\s+- \{template: levels/[^\n]*\n)+)");
        Assert.True(list.Success, "the game scene's level list was not found");
        string indent = list.Groups["indent"].Value + "  ";
        // The order here fixes the indices the tests pass to Solve: one_launch is 0, two_launches
        // is 1 and sealed is 2.
        string fixtureList = string.Concat(new[] { "one_launch", "two_launches", "sealed" }.Select(n => $"{indent}- {{template: levels/{n}}}\n"));
        File.WriteAllText(game, text[..list.Groups["entries"].Index] + fixtureList + text[(list.Groups["entries"].Index + list.Groups["entries"].Length)..]);
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so a folder that can't be
        // deleted is left in the temp directory.
        try { Directory.Delete(mContent, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>The built game beside the tests' solution (Release, as ./test.sh builds it).</summary>
    internal static string GameProgram()
    {
        string root = Path.GetDirectoryName(RealGame.ContentDirectory)!;
        string folder = Path.Combine(root, "src", "Kestrova.Desktop", "bin", "Release", "net10.0");
        string exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "Kestrova.Desktop.exe" : "Kestrova.Desktop");
        Assert.True(File.Exists(exe), $"the game is not built at {exe}");
        return exe;
    }

    /// <summary>
    /// Shared by the winnable and the unwinnable levels, so both are searched with the same
    /// choices. MaxLaunches is one above the par of the two-launch fixture, which leaves room for a
    /// longer answer that the par check would catch.
    /// </summary>
    LevelSolver Solver(RunPool pool) => new(pool, mContent)
    {
        Angles = 24,
        Reaches = [0.35f, 0.65f, 1f],
        Waits = [150],
        Beam = 3,
        SettleFrames = 240,
        MaxLaunches = 3,
    };

    [Theory]
    [InlineData(0, "OneLaunch", 1)]
    [InlineData(1, "TwoLaunches", 2)]
    public void The_solver_finds_the_fewest_launches_and_its_run_wins_in_a_fresh_world(int index, string name, int par)
    {
        using var pool = new RunPool(mContent, jobs: 6, GameProgram());
        LevelSolution solution = Solver(pool).Solve(index, name, "Sunny", TimeSpan.FromSeconds(120));
        // Checked ahead of the par, so a search cut short shows its time and run count instead of
        // a bare number mismatch.
        Assert.True(solution.Proven, $"{name} not proven in {solution.Wall.TotalSeconds:0} s ({solution.Worlds} runs)");
        Assert.Equal(par, solution.Par);
        Assert.Equal(par, solution.Launches.Length);

        // The script it writes wins again in a world of its own, with exactly par launches.
        using var check = new RunPool(mContent, jobs: 1);
        RunResult replay = check.RunAll([new RunJob(index, solution.Script, 1500)])[0];
        Assert.True(replay.Won, $"the solution of {name} did not win when played again:\n{solution.Script}");
        Assert.Equal(par, replay.Launches);
    }

    [Fact]
    public void A_level_no_run_can_win_is_reported_as_not_won_without_claiming_success()
    {
        using var pool = new RunPool(mContent, jobs: 6, GameProgram());
        LevelSolution solution = Solver(pool).Solve(2, "Sealed", "Sunny", TimeSpan.FromSeconds(60));
        Assert.False(solution.Proven);
        Assert.Equal(0, solution.Par);
        Assert.Equal("", solution.Script);
        Assert.True(solution.Exhausted, "the search ran out of runs to extend, not out of time");
    }

    [Theory]
    [InlineData("/bin/true")]                          // starts, answers nothing, exits
    [InlineData("/nonexistent/kestrova-worker")]       // cannot start at all
    public void A_world_that_fails_is_reported_in_words_not_as_a_crash(string program)
    {
        var problem = Assert.Throws<SolverWorkerException>(() =>
        {
            using var pool = new RunPool(mContent, jobs: 2, program);
            pool.RunAll([new RunJob(0, "", 10), new RunJob(0, "", 10)]);
        });
        Assert.Contains(program, problem.Message);
    }

    /// <summary>
    /// In the three cases a component without a par gets the line right after its type, a par of 7
    /// becomes 3, and a par of 9 nested in a list stays while the component's own 1 becomes 3. The
    /// whole text is compared, so the other lines must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("name: L\ncomponents:\n  - type: Level\n    canon: C\n  - type: BoxCollider2D\n", "name: L\ncomponents:\n  - type: Level\n    par: 3\n    canon: C\n  - type: BoxCollider2D\n")]
    [InlineData("components:\n  - type: Level\n    par: 7\n    canon: C\n", "components:\n  - type: Level\n    par: 3\n    canon: C\n")]
    [InlineData("components:\n  - type: Level\n    list:\n      - par: 9\n    par: 1\n", "components:\n  - type: Level\n    list:\n      - par: 9\n    par: 3\n")]
    public void Writing_the_par_sets_it_on_the_level_component_only(string before, string after)
    {
        Assert.Equal(after, SolveCommand.WithPar(before, 3));
    }
}
