/*
 * Turns the command line into one run of the game or one content tool, and the outcome into the
 * process exit code. Main copies the parsed options into a HostOptions, lets a tool mode (content
 * check, settings list, calibration, solver) return its own code, refuses option values that
 * cannot work, and hands what is left to Run. Run settles the folders, takes the data folder's
 * lock, opens the log, and drives a HeadlessHost or a WindowHost on the scene GameStartup builds.
 * The later steps rest on the earlier ones: the folder must exist before its lock, and the log is
 * opened after the lock.
 */
using System.CommandLine;
using Kestrova.Engine;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Storage;
using Kestrova.Levels;

namespace Kestrova.Desktop;

/// <summary>The command line: plays the game in a window, or headless for tests, scripts and designers.</summary>
public static class Program
{
    /// <summary>
    /// Gives back the action's exit code. Set here: 0 success, 1 a content folder problem, failed
    /// content check, unknown settings type or calibration that did not converge, 2 an unusable
    /// option or combination, 3 no data folder, 4 a missing screenshot, 5 content errors in a run
    /// or calibration, 6 a level not won, 7 a data folder held by another game. The solver and
    /// replay commands return codes of their own.
    /// </summary>
    public static int Main(string[] args)
    {
        // The next mark in a game run is "command line" in GameStartup.Begin, so option parsing,
        // the checks below and taking the data folder lie between the two.
        StartupTimeline.Mark("runtime");
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        // Left out, the value is 0. Whether the option was typed is asked separately through
        // GetResult, so an explicit --frames 0 can be told from no --frames.
        var frames = new Option<int>("--frames") { Description = "Stop after N frames." };
        var fast = new Option<bool>("--fast") { Description = "Do not wait for real time between frames." };
        // Without --seed the run still has a fixed seed, 12345, so two plain starts seed their
        // randomness alike.
        var seed = new Option<int>("--seed") { Description = "Fixed randomness.", DefaultValueFactory = _ => 12345 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Where preferences, pictures, logs and analytics go." };
        var size = new Option<string?>("--size") { Description = "Window size as WxH (for example 540x960)." };
        var ads = new Option<string>("--ads") { Description = "The advert stand-in: online (adverts load) or offline (every load fails).", DefaultValueFactory = _ => "online" };
        // Another word is a parse error, so the action can compare with "offline" alone and take
        // the rest as online.
        ads.AcceptOnlyFromAmong("online", "offline");
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame as PNG to FILE (with --frames N or --replay; headless too, drawn without a display at --size)." };
        var font = new Option<string?>("--font") { Description = "Use this TrueType/OpenType file for text instead of the system's bold sans." };
        var content = new Option<string?>("--content") { Description = "Load content from another folder (default: the checkout's content/ when run from a source checkout, else the content/ beside the executable)." };
        var checkContent = new Option<bool>("--check-content") { Description = "Validate every content file and exit: 0 when clean, 1 with the list of errors." };
        var watchContent = new Option<bool>("--watch-content") { Description = "Reload changed level and figure files while the game runs." };
        var level = new Option<string?>("--level") { Description = "Start straight in the level with this index or template name, in play mode." };
        var script = new Option<string?>("--script") { Description = "Play scripted input from a file (frame, action, normalised position)." };
        var trace = new Option<bool>("--trace") { Description = "See the shot: draw a grid in world units, each figure's path and where it came to rest over the level (also in --screenshot pictures)." };
        // The optional argument gives three cases: option absent (no result), bare (a result with
        // a null value, meaning every type), and with a type name.
        var listSettings = new Option<string?>("--list-settings")
        {
            Description = "Print the settings of a component type (or of every type): content type, default, unit, sane range and meaning; then exit.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var calibrate = new Option<bool>("--calibrate") { Description = "Measure every ragdoll figure's launch factor (forceModifier) on the shot bench, print the results and exit." };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded level run (a .replay file): in the window, or headless to its end; with --screenshot, the picture of its last frame." };
        var solve = new Option<string?>("--solve") { Description = "Prove a level (its name or index, or all) winnable by searching its launches headless, and print its par (the fewest launches that win)." };
        var jobs = new Option<int>("--jobs") { Description = "With --solve: how many worlds simulate at once (default: every core).", DefaultValueFactory = _ => Environment.ProcessorCount };
        var budget = new Option<double>("--budget") { Description = "With --solve: seconds of search per level at most.", DefaultValueFactory = _ => 120 };
        var write = new Option<bool>("--write") { Description = "With --solve: write each solution beside its level and the par into the level's file." };
        var solveWorker = new Option<bool>("--solve-worker") { Description = "(internal) Play solver runs from standard input.", Hidden = true };
        var expectWin = new Option<bool>("--expect-win") { Description = "With --level: exit with 6 when the level has not been won by the end of the run (for CI and solution checks)." };

        var root = new RootCommand("Kestrova: aim the cannon, launch ragdolls, collect every coin, press the goal.")
        {
            headless, frames, fast, seed, dataDir, size, ads, screenshot, font,
            content, checkContent, watchContent, level, script, calibrate, expectWin, listSettings, trace, replay,
            solve, jobs, budget, write, solveWorker,
        };
        // Runs when the arguments parse without errors. The first matching mode returns, so the
        // order below is the precedence: --check-content together with --solve only checks.
        root.SetAction(result =>
        {
            // ContentDirectory is filled in here and is not null for the modes below.
            // DataDirectory stays null without --data-dir, and Run reads that null as leave to
            // choose the user's own folders.
            var options = new HostOptions
            {
                Frames = result.GetValue(frames),
                Fast = result.GetValue(fast),
                Seed = result.GetValue(seed),
                DataDirectory = result.GetValue(dataDir),
                AdsOffline = result.GetValue(ads) == "offline",
                ScreenshotPath = result.GetValue(screenshot),
                FontPath = result.GetValue(font),
                ContentDirectory = result.GetValue(content) ?? DefaultContentDirectory(),
                WatchContent = result.GetValue(watchContent),
            };
            // Comes before the modes because the content check, settings list, calibration, solver
            // and game all read this folder.
            if (CommandLineChecks.ContentProblem(options.ContentDirectory) is { } contentProblem)
            {
                Console.Error.WriteLine(contentProblem);
                return 1;
            }
            if (result.GetValue(checkContent)) return CheckContent(options.ContentDirectory);
            // Tests the result, not the value: a bare --list-settings has a null value and would
            // look the same as the option being absent.
            if (result.GetResult(listSettings) is not null) return ListSettings(options.ContentDirectory, result.GetValue(listSettings));
            if (CommandLineChecks.Problem(result.GetResult(frames) is not null, options.Frames, options.DataDirectory) is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            if (result.GetValue(calibrate)) return Calibrate(options.ContentDirectory);
            if (result.GetValue(solveWorker)) return Solver.WorkerProtocol.Serve(options.ContentDirectory);
            if (result.GetValue(solve) is { } solveTarget)
            {
                // Written as "not more than 0" so that NaN is refused too; a test for budget <= 0
                // would be false for NaN and let it through. Both limits are checked with --solve
                // alone, where they are used.
                if (result.GetValue(jobs) < 1 || !(result.GetValue(budget) > 0))
                {
                    Console.Error.WriteLine("--jobs must be at least 1 and --budget more than 0 seconds.");
                    return 2;
                }
                return Solver.SolveCommand.Run(options.ContentDirectory, solveTarget, result.GetValue(jobs), result.GetValue(budget), result.GetValue(write), Console.Out);
            }
            if (options.FontPath is not null && !File.Exists(options.FontPath))
            {
                Console.Error.WriteLine($"--font: the file '{options.FontPath}' does not exist.");
                return 2;
            }
            // Stays null without --replay. From here on a non-null value is what switches Run to
            // playing the recording.
            Kestrova.Replays.Replay? recorded = null;
            if (result.GetValue(replay) is { } replayPath && !ReplayCommand.TryLoad(replayPath, out recorded)) return 2;
            // A recording has an end of its own and so a last frame, which is why --replay makes
            // --frames unnecessary here.
            if (options.ScreenshotPath is not null && options.Frames <= 0 && recorded is null)
            {
                Console.Error.WriteLine("--screenshot needs --frames N: the picture is the frame drawn last before the program stops.");
                return 2;
            }
            string? sizeText = result.GetValue(size);
            // Without --size, Width and Height are left as HostOptions sets them.
            if (sizeText is not null)
            {
                if (!TryParseSize(sizeText, out int w, out int h))
                {
                    Console.Error.WriteLine($"--size expects WxH with each side 64..8192, for example 540x960; got '{sizeText}'.");
                    return 2;
                }
                options.Width = w;
                options.Height = h;
            }
            string? scriptPath = result.GetValue(script);
            if (scriptPath is not null)
            {
                // A trial load: the parsed script is dropped and the path kept, so a bad file ends
                // the run with 2 before a folder is made or a scene built.
                if (!TryLoadScript(scriptPath, out string scriptError))
                {
                    Console.Error.WriteLine(scriptError);
                    return 2;
                }
                options.ScriptPath = scriptPath;
            }
            if (result.GetValue(expectWin) && result.GetValue(level) is null)
            {
                Console.Error.WriteLine("--expect-win needs --level N|NAME: it checks that this level is won.");
                return 2;
            }
            return Run(options, result.GetValue(headless), result.GetValue(level), result.GetValue(expectWin), result.GetValue(trace), recorded);
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Reads WxH in either letter case: "540X960" is lowered, split at the x and gives 540 and 960.
    /// "540" and "1x2x3" fail on the number of parts, "32x960" on the range. The sizes count only
    /// when the result is true, since a refused text can leave a parsed number behind, as 32 does
    /// here.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Needed because the && chain below stops at the first failure and may never reach the
        // calls that set the two values.
        width = height = 0;
        string[] parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 &&
               int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) &&
               width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }

    /// <summary>Checks that a script file can be read and parsed; the message says what is wrong and where.</summary>
    public static bool TryLoadScript(string path, out string error)
    {
        error = "";
        try
        {
            // Loaded just to see whether it throws. A missing, unreadable or malformed file
            // becomes the message; other exceptions pass through to the caller.
            InputScript.Load(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            error = $"--script '{path}' cannot be used: {ex.Message}";
            return false;
        }
    }

    /// <summary>Queues the start of the level named on the command line; false (with the reason printed) when there is none.</summary>
    static bool ScheduleLevel(Scene scene, string? level)
    {
        // No --level is not a failure: nothing is queued and the run goes on from the scene's own
        // start.
        if (level is null) return true;
        if (!LevelStart.TryResolve(scene, level, out int index, out string error))
        {
            Console.Error.WriteLine($"--level: {error}");
            return false;
        }
        LevelStart.Schedule(scene, index);
        return true;
    }

    /// <summary>With --expect-win: 0 when a level was won during the run, else 6 with what was reached.</summary>
    /// <summary>
    /// Levels are built when first played: one whose file has content errors could not be played. Says which (file,
    /// line and setting) and gives true, so the run ends with the content-error exit code instead of success.
    /// </summary>
    static bool LevelContentErrors(Scene scene)
    {
        // Must be asked after the run, when the levels that were played have been built. A scene
        // without a level registry counts as having no errors.
        if (scene.FindFirst<Levels.Levels>() is not { } registry || registry.BuildErrors.Count == 0) return false;
        foreach (ContentError error in registry.BuildErrors) Console.Error.WriteLine(error);
        Console.Error.WriteLine("These levels could not be played with their content errors (--check-content lists every error).");
        return true;
    }

    /// <summary>
    /// Turns the end of a run into the --expect-win exit code: 0 when LevelStart saw a win, else 6
    /// with the progress it reports. The frame count is used in the message alone. Callers ask this
    /// last, so a 6 means that the run itself had no other failure.
    /// </summary>
    static int CheckWon(Scene scene, long frames)
    {
        if (LevelStart.WasWon(scene, out string progress)) return 0;
        Console.Error.WriteLine($"--expect-win: the level was not won in {frames} frames ({progress}).");
        return 6;
    }

    /// <summary>
    /// Hands the script to the scene and tells LevelStart whether --level was given too. On false
    /// the reason is already printed and the caller returns 2.
    /// </summary>
    static bool ApplyScript(Engine.Scenes.Scene scene, InputScript script, string? level)
    {
        if (LevelStart.ApplyScript(scene, script, startsWithLevel: level is not null, out string error)) return true;
        Console.Error.WriteLine($"--script: {error}");
        return false;
    }

    static int Run(HostOptions options, bool headless, string? level, bool expectWin, bool trace = false, Kestrova.Replays.Replay? replay = null)
    {
        // Both folders are chosen together: with --data-dir neither is touched, so pictures do not
        // land in the user's pictures folder. This must come before the scene is made, because
        // GameStartup.Begin builds its DataFolder from the two.
        if (options.DataDirectory is null)
        {
            options.DataDirectory = DefaultDataDirectory();
            options.ScreenshotsDirectory = DesktopFolders.Pictures();
        }
        try
        {
            // Does nothing when the folder exists. The lock and the log file below are put inside
            // it, so it has to be there first.
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder '{options.DataDirectory}': {ex.Message}");
            return 3;
        }
        // The second argument is true for a window with no frame limit and no script, the case in
        // which a message window may be shown. The lock is kept in a using variable of the whole
        // method, so it is released after the finally block below has closed the log.
        if (!HoldDataFolder(options.DataDirectory, !headless && options.Frames <= 0 && options.ScriptPath is null, out DataFolderLock? folderLock)) return 7;
        using DataFolderLock? heldFolder = folderLock;
        // Opened once the folder is taken, so a second game that was turned away with 7 does not
        // write into the first one's log.
        Log.OpenFile(Path.Combine(options.DataDirectory, "logs", "kestrova.log"));

        try
        {
            if (headless)
            {
                // Builds and starts the scene in one call, as there is no window to open
                // meanwhile. Content errors surface here as a ContentException and end in the
                // catch below.
                Engine.Scenes.Scene headlessScene = GameStartup.CreateScene(options, headless: true);
                if (trace) Kestrova.Tools.ShotTrace.Install(headlessScene);
                // Fills the font in only when the render system has none yet; a path already set
                // there is kept.
                Engine.Rendering.RenderSystem.For(headlessScene).FontPath ??= options.FontPath;
                // Headless, the game sees the design screen whatever --size says, as it does in the window; a picture is
                // drawn in a window of that size.
                options.PictureWidth = options.Width;
                options.PictureHeight = options.Height;
                // Cleared after the picture size has been copied from them and before the host is
                // made from the options; in the other order the --size values would be lost.
                options.Width = options.Height = 0;
                using var host = new HeadlessHost(options, headlessScene);
                // A replay is the whole headless run: its exit code is returned directly and the
                // --level, --script and --expect-win steps below are not reached.
                if (replay is not null) return ReplayCommand.RunHeadless(host, replay, options.ScreenshotPath);
                if (!ScheduleLevel(host.Scene, level)) return 2;
                if (host.Script is not null && !ApplyScript(host.Scene, host.Script, level)) return 2;
                int code = host.Run();
                // From here the first failure decides the code: the host's own, then 5 for broken
                // levels, 4 for a missing picture, and 6 for a level not won. A run with a broken
                // level and no picture thus ends with 5.
                if (code == 0 && LevelContentErrors(host.Scene)) return 5;
                if (code == 0 && options.ScreenshotPath is not null && !host.ScreenshotWritten)
                {
                    Console.Error.WriteLine($"The screenshot '{options.ScreenshotPath}' was not written: {host.ScreenshotError ?? "no frame was drawn"}");
                    return 4;
                }
                return code == 0 && expectWin ? CheckWon(host.Scene, host.Frame) : code;
            }
            GameStartup.SceneStart start = GameStartup.Begin(options, headless: false);
            // The window opens (hidden until its first frame) and makes its graphics device while the scene builds.
            using var window = new WindowHost(start.Scene, options);
            // Done before Finish, which blocks until the worker is through; the other way round
            // the device would wait for the whole content build.
            window.CreateDevice();
            // Finish waits through GetAwaiter().GetResult(), which rethrows the worker's own
            // exception rather than an AggregateException, so a ContentException from the build
            // still reaches the catch below.
            Engine.Scenes.Scene windowScene = start.Finish();
            if (trace) Kestrova.Tools.ShotTrace.Install(windowScene);
            // Needs the finished scene: it looks up the ContentSystem and the services to set the
            // title and the quit action.
            GameStartup.AttachWindow(window);
            // A recording takes the place of --level, and of --script in the next step.
            if (replay is not null) ReplayCommand.AttachWindow(window, replay, options.ScreenshotPath);
            else if (!ScheduleLevel(window.Scene, level)) return 2;
            if (options.ScriptPath is not null && replay is null)
            {
                window.Script = InputScript.Load(options.ScriptPath);
                if (!ApplyScript(window.Scene, window.Script, level)) return 2;
            }
            window.Run();
            if (LevelContentErrors(window.Scene)) return 5;
            if (options.ScreenshotPath is not null && !window.ScreenshotWritten)
            {
                Console.Error.WriteLine($"The screenshot '{options.ScreenshotPath}' was not written: {window.ScreenshotError ?? "the window closed before the last frame"}");
                return 4;
            }
            // Reached when nothing above failed. The window's Run gives no code of its own, so
            // success is a plain 0 here.
            return expectWin ? CheckWon(window.Scene, window.Scene.Clock.FrameCount) : 0;
        }
        catch (ContentException ex)
        {
            foreach (ContentError error in ex.Errors) Console.Error.WriteLine(error);
            Console.Error.WriteLine("The game cannot start with these content errors (--check-content lists every error).");
            return 5;
        }
        finally
        {
            // Runs for each return inside the try as well as for exceptions, so the early returns
            // above need no closing of their own.
            StartupTimeline.Close();
            Log.CloseFile();
        }
    }

    /// <summary>
    /// Takes the data folder for this game. When another game holds it, says so (on stderr and, in an interactive
    /// window, in a message window) and gives false: nothing is written and the exit code is 7. A folder that cannot
    /// be locked at all (a full disk cannot make the lock file) is said once and the game runs without the lock.
    /// </summary>
    static bool HoldDataFolder(string folder, bool interactiveWindow, out DataFolderLock? held)
    {
        // Three cases: Held gives true in silence; Failed prints the problem and still gives true,
        // so the caller must accept a null lock; any other outcome means the folder is taken and
        // gives false.
        DataFolderLock.Outcome outcome = DataFolderLock.TryAcquire(folder, out held, out string problem);
        if (outcome == DataFolderLock.Outcome.Held) return true;
        Console.Error.WriteLine(problem);
        if (outcome == DataFolderLock.Outcome.Failed) return true;
        // Headless, scripted and frame-limited runs get the message on stderr alone.
        if (interactiveWindow) NativeMessageBox.ShowWarning("Kestrova", problem);
        return false;
    }

    /// <summary>Validates the content folder: every error on its own line (file:line:col: field: message) on stderr.</summary>
    public static int CheckContent(string directory)
    {
        IReadOnlyList<ContentError> findings = ContentCheck.Run(directory, ContentAssemblies());
        foreach (ContentError finding in findings) Console.Error.WriteLine(finding);
        // Warnings are listed but do not fail the check. Three findings with one warning make
        // errors 2 and warnings 1: "2 content errors (1 warning) in ..." and exit code 1. A single
        // warning alone gives "Content OK (1 warning)" and 0.
        int errors = 0;
        foreach (ContentError finding in findings) if (!finding.IsWarning) errors++;
        int warnings = findings.Count - errors;
        string warned = warnings == 0 ? "" : $" ({warnings} warning{(warnings == 1 ? "" : "s")})";
        if (errors > 0)
        {
            Console.Error.WriteLine($"{errors} content error{(errors == 1 ? "" : "s")}{warned} in {Path.GetFullPath(directory)}");
            return 1;
        }
        Console.WriteLine($"Content OK{warned}: {Path.GetFullPath(directory)}");
        return 0;
    }

    /// <summary>
    /// Prints the settings reference (Markdown) of one component type by content name, or of every type content can
    /// name; docs/settings.md is this output for every type. 1 with the nearest names when the type is unknown.
    /// </summary>
    public static int ListSettings(string directory, string? typeName)
    {
        // Made for its type index and assets; no scene is built for the listing.
        var loader = new ContentLoader(directory, ContentAssemblies());
        IReadOnlyList<Type> types;
        if (string.IsNullOrWhiteSpace(typeName)) types = loader.Types.All();
        else
        {
            Type? type = loader.Types.Resolve(typeName, out string error);
            if (type is null)
            {
                Console.Error.WriteLine($"--list-settings: {error}");
                return 1;
            }
            types = [type];
        }
        // The heading goes with a list of several types; a single named type is printed without
        // it.
        if (types.Count > 1)
        {
            Console.WriteLine("# Settings of every component");
            Console.WriteLine();
            Console.WriteLine("Generated from the code by `dotnet run --project src/Kestrova.Desktop -- --list-settings > docs/settings.md`;");
            Console.WriteLine("`--list-settings TYPE` prints one type. The default is a fresh component's value, which a template may change;");
            Console.WriteLine("a number outside its range does not load. Units: m (metres), s (seconds), kg, N (newtons), ° (degrees, counter-clockwise).");
            Console.WriteLine();
        }
        Console.Write(SettingsReference.Describe(types, loader.Assets));
        return 0;
    }

    /// <summary>Runs the shot calibration bench on the game scene's figures: one line per figure on stdout; 1 when it does not converge.</summary>
    public static int Calibrate(string directory)
    {
        try
        {
            var loader = new ContentLoader(directory, ContentAssemblies());
            IReadOnlyList<Kestrova.Gameplay.Doll> figures = Kestrova.Tools.ShotCalibration.FiguresOf(loader.BuildScene());
            // The callback gives each physics world the bench passes in the collision layers of
            // this content folder. A null result means that no stable factors were found and
            // becomes exit code 1, apart from the 5 for content errors.
            IReadOnlyList<Kestrova.Tools.ShotCalibration.Result>? results = Kestrova.Tools.ShotCalibration.Run(figures, scene => loader.Layers.ApplyTo(Engine.Physics.PhysicsWorld.For(scene)));
            if (results is null)
            {
                Console.Error.WriteLine("Shot calibration did not converge.");
                return 1;
            }
            foreach (Kestrova.Tools.ShotCalibration.Result entry in results) Console.WriteLine(Kestrova.Tools.ShotCalibration.Describe(entry));
            return 0;
        }
        catch (ContentException ex)
        {
            foreach (ContentError error in ex.Errors) Console.Error.WriteLine(error);
            return 5;
        }
    }

    /// <summary>Where content finds its component types: the engine (always), the game and this executable; nothing else loaded.</summary>
    public static System.Reflection.Assembly[] ContentAssemblies() => [typeof(Kestrova.Core.Game).Assembly, typeof(Program).Assembly];

    /// <summary>
    /// The content a designer edits: run from a source checkout (a folder above the executable holds Kestrova.sln and
    /// content/), the checkout's content/; otherwise (a published build) the content/ beside the executable.
    /// </summary>
    public static string DefaultContentDirectory() => DefaultContentDirectory(AppContext.BaseDirectory);

    /// <summary>
    /// Walks up from the parent of the executable's folder and takes the nearest folder holding
    /// both Kestrova.sln and content/; either one alone is not enough. From /work/kestrova/bin/app
    /// it looks in /work/kestrova/bin, then /work/kestrova, and gives /work/kestrova/content when
    /// both are there.
    /// </summary>
    public static string DefaultContentDirectory(string executableDirectory)
    {
        for (DirectoryInfo? folder = new DirectoryInfo(executableDirectory).Parent; folder is not null; folder = folder.Parent)
        {
            string content = Path.Combine(folder.FullName, "content");
            if (File.Exists(Path.Combine(folder.FullName, "Kestrova.sln")) && Directory.Exists(content)) return content;
        }
        // Reached once the walk has passed the root. The path is returned without a look at
        // whether it exists; Main puts it through CommandLineChecks.ContentProblem.
        return Path.Combine(executableDirectory, "content");
    }

    /// <summary>The user's data folder for this OS (see <see cref="DesktopFolders"/>: ~/.local/share/Kestrova on Linux).</summary>
    public static string DefaultDataDirectory() => DesktopFolders.Data();
}
