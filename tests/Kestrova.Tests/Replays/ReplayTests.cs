/*
 * Runs whole games headless under scripted input and compares what the recorder wrote with what
 * the player shows. The usual path is LevelNameOf for the level's name, JitteredSolution for the
 * script, Record for a won run and its final bodies, then a second game on a new folder that plays
 * the replay and is compared through BodyStates. Other tests go through the win panel, the menu or
 * the program's command line. Recorder, player and level are reached through static instances, so
 * each test is done with one host before it starts the next.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrova.Core;
using Kestrova.Desktop;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Physics;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Menus;
using Kestrova.Replays;
using Kestrova.UI;
using Kestrova.Tests.Support;
using static Kestrova.Tests.Support.UITaps;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tests.Replays;

/// <summary>
/// Level runs are recorded and play back exactly: a run won headless with jittered frame times, played back in a fresh
/// game on another data folder, ends with every body where it was, bit for bit; a replay counts for nothing; a replay
/// of other content says so; only a better run replaces a level's best.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// Upper limit in frames for a run or a playback, so that a level that is never won fails the
    /// test instead of hanging it.
    /// </summary>
    const int kMaxFrames = 2400;

    /// <summary>
    /// Holds the path of each folder handed out, including those the game itself creates later, so
    /// that Dispose can remove them after the hosts have closed.
    /// </summary>
    readonly List<string> mFolders = new();

    public void Dispose()
    {
        foreach (string folder in mFolders)
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Only the path is made here, not the directory; tests that write a file of their own must
    /// create it first.
    /// </summary>
    string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kestrova-replay-" + Guid.NewGuid().ToString("N"));
        mFolders.Add(folder);
        return folder;
    }

    /// <summary>A level's solution with frame times that wobble between 10 and 24 ms, the way a window's do.</summary>
    static string JitteredSolution(string level, int seed)
    {
        // The added line break keeps the first time line apart from the solution's last line if
        // that file doesn't end with one.
        var text = new StringBuilder(File.ReadAllText(Path.Combine(RealGame.ContentDirectory, "levels", level + ".solution")));
        text.Append('\n');
        // The fixed seed gives the same frame times on each test run, so a failure can be
        // repeated.
        var random = new Random(seed);
        // One time line is written for each frame up to the limit, so the jitter lasts for the
        // whole run however late the win comes.
        for (int frame = 0; frame < kMaxFrames; frame++)
        {
            float seconds = (float)(0.010 + random.NextDouble() * 0.014);
            text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(" time ").Append(seconds.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Every body of the level and of its launched figures: name, position, rotation, velocity, spin.</summary>
    static List<string> BodyStates(Level level)
    {
        // Floats are written as their raw bits, so a difference in the last binary digit, or
        // between 0 and -0, shows up as a different string. The lists are compared in order, which
        // means the playback must also produce its bodies in the same sequence.
        var states = new List<string>();
        void Add(Rigidbody2D body) => states.Add(string.Create(CultureInfo.InvariantCulture,
            $"{body.GameObject.Name} {Bits(body.Position)} {BitConverter.SingleToInt32Bits(body.Rotation)} {Bits(body.Velocity)} {BitConverter.SingleToInt32Bits(body.AngularVelocity)}"));
        foreach (Rigidbody2D body in level.GetComponentsInChildren<Rigidbody2D>()) Add(body);
        // Launched figures are gathered from the player in addition to the level's children;
        // entries that are empty or no longer alive are passed over.
        if (Player.Instance is { } player)
            foreach (Doll? doll in player.ActiveDolls)
                if (doll.IsAlive())
                    foreach (Rigidbody2D body in doll.GetComponentsInChildren<Rigidbody2D>()) Add(body);
        return states;
    }

    static string Bits(Vector2 v) => $"{BitConverter.SingleToInt32Bits(v.X):X8}:{BitConverter.SingleToInt32Bits(v.Y):X8}";

    /// <summary>Wins a level from its solution in a fresh game, recording it; the replay and the bodies at the win.</summary>
    (Replay Run, List<string> Bodies, string Data) Record(string levelName, string script)
    {
        // The folder stays on disk after the host is disposed, so a caller can still read the
        // stored best replay from it.
        string data = NewFolder();
        using HeadlessHost host = RealGame.StartGame(data);
        // The resolver's own error text becomes the failure message, which tells an unknown level
        // name apart from a level that can't be won.
        Assert.True(LevelStart.TryResolve(host.Scene, levelName, out int index, out string error), error);
        LevelStart.Schedule(host.Scene, index);
        host.Script = InputScript.Parse(script);
        ReplayRecorder recorder = Assert.IsType<ReplayRecorder>(ReplayRecorder.Instance);
        Assert.True(host.StepUntil(() => recorder.LastWonRun is not null, kMaxFrames), $"{levelName} was not won");
        Level level = Assert.IsType<Level>(Level.Instance);
        // The bodies are read before another step is taken, because the physics would move them on
        // from the moment of the win. They are returned as strings since the host is disposed on
        // leaving.
        return (recorder.LastWonRun!, BodyStates(level), data);
    }

    /// <summary>Plays the first level's solution from the game's start until the recorder holds the won run.</summary>
    static ReplayRecorder WinTheFirstLevel(HeadlessHost host)
    {
        host.Step(2);
        InputScript solution = InputScript.Parse(File.ReadAllText(Path.Combine(RealGame.ContentDirectory, "levels", "level_1.solution")));
        // The script's frames count from the start of the run and not from the moment the script
        // is set, so the two steps taken above don't shift its input.
        solution.FromRunStart = true;
        host.Script = solution;
        ReplayRecorder recorder = ReplayRecorder.Instance!;
        Assert.True(host.StepUntil(() => recorder.LastWonRun is not null, kMaxFrames), "the first level is won");
        // Removing the script keeps leftover solution input from reaching the panels the tests use
        // next.
        host.Script = null;
        return recorder;
    }

    /// <summary>
    /// Each case pairs a level with its own seed, so the two runs have different frame times.
    /// </summary>
    [Theory]
    [InlineData("level_1", 1)]
    [InlineData("belts_2", 2)]
    public void A_run_won_with_jittered_frame_times_plays_back_to_the_same_bodies_bit_for_bit_in_another_data_folder(string file, int seed)
    {
        string levelName = LevelNameOf(file);
        (Replay run, List<string> recorded, _) = Record(levelName, JitteredSolution(file, seed));
        // Without this check the test could pass on evenly timed frames and prove nothing about
        // uneven ones.
        Assert.True(run.Script.FrameTimes.Count > 10, "the jittered frame times are recorded");

        using HeadlessHost host = RealGame.StartGame(NewFolder());
        host.Step(3);
        ReplayPlayer player = Assert.IsType<ReplayPlayer>(ReplayPlayer.Instance);
        // Parsing the text again makes the playback depend only on what a replay file holds, not
        // on objects left over from the recording.
        Replay copy = Replay.Parse(run.Text);
        Assert.True(player.PlayAnyway(copy, ReplayPlayer.ReturnTarget.Nowhere));
        // The wait also ends when playback stops early, so a divergence is reported at once by the
        // outcome check below, with the player's message.
        Assert.True(host.StepUntil(() => player.Frame >= copy.Frames || !player.IsPlaying, kMaxFrames));
        Assert.True(player.LastOutcome is ReplayPlayer.Outcome.None, player.LastMessage);
        Level level = Assert.IsType<Level>(Level.Instance);
        Assert.True(level.IsReplay);
        Assert.Equal(recorded, BodyStates(level));
        // Frames count from 0, so the last one is Frames - 1: for a run of 300 frames that is 299.
        Assert.Equal(run.CoinsAt(run.Frames - 1), level.CollectedCoinCount);
        Assert.True(level.LevelAlreadyFinished);
    }

    [Fact]
    public void Replaying_the_won_run_from_the_panel_shows_it_frame_for_frame_and_nothing_of_it_counts()
    {
        string data = NewFolder();
        using HeadlessHost host = RealGame.StartGame(data);
        ReplayRecorder recorder = WinTheFirstLevel(host);
        Replay run = recorder.LastWonRun!;
        List<string> atWin = BodyStates(Level.Instance!);
        host.StepSeconds(3f); // the panel is up, the coins are credited and saved
        LevelFinishedMenu panel = Assert.IsType<LevelFinishedMenu>(Game.Instance!.levelFinishedMenu);
        Assert.True(panel.IsShown);

        Game game = Game.Instance!;
        // Counters and file contents are taken after the real win has been credited and before the
        // replay starts, so a later difference can only come from the replay.
        int coins = game.coins!.Value;
        int unlocked = game.mainMenu!.UnlockCount;
        int played = game.LevelsPlayed;
        string analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
        byte[] preferences = File.ReadAllBytes(Path.Combine(data, "preferences.json"));
        byte[] best = File.ReadAllBytes(BestReplays.PathFor(host.Scene, run.Level)!);

        ReplayPlayer player = ReplayPlayer.Instance!;
        panel.ReplayWonRun();
        Assert.True(player.IsPlaying);
        host.Step(2);
        Assert.False(panel.IsShown);
        Assert.True(host.StepUntil(() => player.Frame >= run.Frames || !player.IsPlaying, kMaxFrames));
        // Playback must still be running here: the bodies are compared at the recorded win, before
        // the player closes the replay's level.
        Assert.True(player.IsPlaying, $"{player.LastOutcome}: {player.LastMessage}");
        Assert.Equal(atWin, BodyStates(Level.Instance!));
        Assert.True(host.StepUntil(() => !player.IsPlaying, 600), "the replay ends a moment after the win");
        Assert.Equal(ReplayPlayer.Outcome.Played, player.LastOutcome);
        Assert.True(panel.IsShown, "the panel is back");
        // The same three seconds the real win was given, so a wrongly credited coin or a late save
        // would have time to show up.
        host.StepSeconds(3f);

        Assert.Equal(coins, game.coins.Value);
        Assert.Equal(unlocked, game.mainMenu.UnlockCount);
        Assert.Equal(played, game.LevelsPlayed);
        Assert.Equal(analytics, File.ReadAllText(Path.Combine(data, "analytics.jsonl")));
        Assert.Equal(preferences, File.ReadAllBytes(Path.Combine(data, "preferences.json")));
        Assert.Equal(best, File.ReadAllBytes(BestReplays.PathFor(host.Scene, run.Level)!));
        // The replayed win must not be recorded as a new run, so the recorder still holds the very
        // same object.
        Assert.Same(run, recorder.LastWonRun);

        // The panel's next button still leads on, and that level counts again.
        panel.NextLevel();
        Assert.True(host.StepUntil(() => Level.Instance is { LevelsListIndex: 1, IsReplay: false }, 120));
    }

    [Fact]
    public void While_a_replay_plays_the_players_pointer_reaches_only_its_buttons()
    {
        (Replay run, _, _) = Record(LevelNameOf("level_1"), JitteredSolution("level_1", 3));
        using HeadlessHost host = RealGame.StartGame(NewFolder());
        host.Step(3);
        ReplayPlayer player = ReplayPlayer.Instance!;
        Assert.True(player.PlayAnyway(run, ReplayPlayer.ReturnTarget.Nowhere));
        // The press is only meaningful once the replay's level has begun; before that, a launch
        // would be impossible anyway.
        Assert.True(host.StepUntil(() => Level.Instance is { IsReplay: true, HasBegun: true }, 120));
        host.Step(5);
        // A press in the middle of the level launches nothing: the game sees only the recording's pointer.
        Level level = Level.Instance!;
        // Press, drag and release are spread over several frames, as in a real launch, so zero
        // launched figures shows that the input was held back.
        host.PointerDown(0.5f, 0.6f);
        host.Step(3);
        host.PointerUp(0.3f, 0.9f);
        host.Step(3);
        Assert.Equal(0, level.UsedRagdollCount);
        Assert.Equal(0, Player.Instance!.ActiveRagdollCount);
        Assert.Equal(1, player.FramesPerUpdate);
        // The replay's own buttons must still get the player's taps; double speed shows as two
        // recorded frames per update instead of one.
        Tap(host, player.speedButton!);
        Assert.True(player.IsDoubleSpeed);
        Assert.Equal(2, player.FramesPerUpdate);
        Tap(host, player.skipButton!);
        Assert.False(player.IsPlaying);
        Assert.Equal(ReplayPlayer.Outcome.Skipped, player.LastOutcome);
        Assert.True(level.LevelAlreadyFinished, "a skipped replay's level counts for nothing afterwards either");
    }

    [Theory]
    [InlineData("content", "0000000000000000000000000000000000000000000000000000000000000000", "against other content")]
    [InlineData("version", "0.0.1-elsewhere", "with version 0.0.1-elsewhere of the game")]
    public void A_replay_recorded_elsewhere_says_so_and_plays_only_when_the_player_says_play_anyway(string header, string value, string said)
    {
        (Replay run, _, _) = Record(LevelNameOf("level_1"), JitteredSolution("level_1", 4));
        string[] lines = run.Text.Split('\n');
        // Only the header line is swapped, and the rest of the run stays as recorded. The space
        // after the name stops a longer header that merely begins with it from matching.
        for (int i = 0; i < lines.Length; i++) if (lines[i].StartsWith(header + " ", StringComparison.Ordinal)) lines[i] = header + " " + value;
        Replay other = Replay.Parse(string.Join('\n', lines));

        using HeadlessHost host = RealGame.StartGame(NewFolder());
        host.Step(3);
        ReplayPlayer player = ReplayPlayer.Instance!;
        // The untouched run comes from the same content and version, so an empty difference shows
        // that the message below is caused by the changed header alone.
        Assert.Equal("", player.Difference(run));
        Assert.Contains(said, player.Difference(other));
        DialogBox dialog = Assert.IsType<DialogBox>(Game.Instance!.defaultDialogBox);

        // Play returns true although nothing plays yet: the request is accepted, and the dialog
        // decides what follows.
        Assert.True(player.Play(other, ReplayPlayer.ReturnTarget.MainMenu));
        host.Step(30);
        Assert.True(dialog.IsActive, "the dialog says where the replay comes from");
        Assert.Contains(said, dialog.descriptionText!.text);
        Assert.False(player.IsPlaying);
        dialog.OnNoButtonClicked();
        host.Step(30);
        Assert.False(player.IsPlaying);

        // Answering no dropped the first request, so the replay has to be asked for again before
        // yes can be given.
        Assert.True(player.Play(other, ReplayPlayer.ReturnTarget.MainMenu));
        host.Step(30);
        dialog.OnYesButtonClicked();
        host.Step(60);
        Assert.True(player.IsPlaying, "play anyway");
    }

    [Fact]
    public void From_the_command_line_a_replay_plays_headless_in_another_data_folder_and_a_tampered_one_stops()
    {
        (Replay run, _, string data) = Record(LevelNameOf("level_2"), JitteredSolution("level_2", 5));
        // Single throws unless exactly one replay was stored, so this also shows that the win left
        // one best run behind.
        string best = Assert.IsType<string>(Directory.GetFiles(Path.Combine(data, "replays")).Single());
        Assert.Equal(run.Text, File.ReadAllText(best));
        string copy = Path.Combine(NewFolder(), "copied.replay");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(best, copy);
        string[] common = ["--headless", "--data-dir", NewFolder(), "--content", RealGame.ContentDirectory, "--ads", "offline"];
        // Three exit codes are told apart in this test: 0 for a replay that plays through,
        // DivergedExitCode for one that departs from its marks, and 2 for a file that can't be
        // parsed.
        Assert.Equal(0, Program.Main(["--replay", copy, .. common]));

        // The first coin's mark moved one frame earlier: the playback stops there instead of showing another story.
        InputScript.Mark first = run.Script.Marks.First(m => m.Text.StartsWith("coins", StringComparison.Ordinal));
        string tampered = run.Text.Replace($"{first.Frame} mark {first.Text}\n", $"{first.Frame - 1} mark {first.Text}\n", StringComparison.Ordinal);
        // If the replacement matched nothing, the unchanged file would play through and the next
        // check would mislead, so the edit is confirmed first.
        Assert.NotEqual(run.Text, tampered);
        File.WriteAllText(copy, tampered);
        Assert.Equal(ReplayCommand.DivergedExitCode, Program.Main(["--replay", copy, "--headless", "--data-dir", NewFolder(), "--content", RealGame.ContentDirectory, "--ads", "offline"]));

        File.WriteAllText(copy, "not a replay");
        Assert.Equal(2, Program.Main(["--replay", copy, .. common]));
    }

    /// <summary>Pixels of a region (normalised, origin top left) that pass a test.</summary>
    static int Count(Kestrova.Engine.Rendering.PixelImage picture, float x0, float y0, float x1, float y1, Func<Kestrova.Engine.Color, bool> test)
    {
        int count = 0;
        for (int y = (int)(y0 * picture.Height); y < (int)(y1 * picture.Height); y++)
            for (int x = (int)(x0 * picture.Width); x < (int)(x1 * picture.Width); x++)
                if (test(picture.GetPixel(x, y))) count++;
        return count;
    }

    /// <summary>
    /// Sky needs blue above 0.85 and Gold needs it below 0.4, so no pixel counts as both. The
    /// margins leave room for shading and smoothed edges.
    /// </summary>
    static bool Sky(Kestrova.Engine.Color c) => c.b > 0.85f && c.b > c.r + 0.1f && c.a == 1f;
    static bool Gold(Kestrova.Engine.Color c) => c.r > 0.85f && c.g > 0.55f && c.b < 0.4f;

    [Fact]
    public void Headless_with_a_screenshot_a_replay_writes_its_last_frame_and_a_level_run_its_own_without_a_display()
    {
        (Replay run, _, _) = Record(LevelNameOf("level_1"), JitteredSolution("level_1", 6));
        string folder = NewFolder();
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "run.replay");
        File.WriteAllText(file, run.Text);
        string[] common = ["--headless", "--data-dir", NewFolder(), "--content", RealGame.ContentDirectory, "--ads", "offline"];

        // The replay's last frame at the design size: the sky behind the level, both coins in the counter at the top left.
        string last = Path.Combine(folder, "last.png");
        Assert.Equal(0, Program.Main(["--replay", file, "--screenshot", last, .. common]));
        var picture = Kestrova.Engine.Rendering.PixelImage.LoadPng(last);
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        // The point lies at 0.3 of the width and 0.45 of the height; the smaller picture below is
        // sampled at the same place, 162 of 540 and 432 of 960.
        Assert.True(Sky(picture.GetPixel(324, 864)), $"sky at (324, 864), got {picture.GetPixel(324, 864)}");
        // More than 4000 of the region's 23730 pixels must be gold, far more than stray pixels
        // could give.
        int gold = Count(picture, 0.05f, 0.035f, 0.26f, 0.09f, Gold);
        Assert.True(gold > 4000, $"the coin counter shows two collected coins: {gold} gold pixels");
        Assert.True(Count(picture, 0f, 0f, 1f, 1f, c => !Sky(c)) > picture.Width * picture.Height / 4, "the level's objects are drawn over the sky");

        // A level's 60th frame at a requested size: the same sky, the counter's two empty slots (no coin yet).
        string early = Path.Combine(folder, "early.png");
        Assert.Equal(0, Program.Main(["--level", "0", "--frames", "60", "--screenshot", early, "--size", "540x960", .. common]));
        var start = Kestrova.Engine.Rendering.PixelImage.LoadPng(early);
        Assert.Equal((540, 960), (start.Width, start.Height));
        Assert.True(Sky(start.GetPixel(162, 432)), $"sky at (162, 432), got {start.GetPixel(162, 432)}");
        Assert.Equal(0, Count(start, 0.05f, 0.035f, 0.26f, 0.09f, Gold));
        // The region starts at 0.08 here and not at 0.05. At 540 by 960 it is 97 by 53 or 5141
        // pixels, so roughly a fifth of them must differ from the sky.
        int slots = Count(start, 0.08f, 0.035f, 0.26f, 0.09f, c => !Sky(c));
        Assert.True(slots > 1000, $"the counter shows its empty coin slots: {slots} pixels that are not sky");
    }

    [Fact]
    public void The_won_run_is_shared_beside_the_picture_and_the_won_menu_entry_plays_the_best_run_and_returns_to_the_menu()
    {
        string data = NewFolder();
        using HeadlessHost host = RealGame.StartGame(data);
        ReplayRecorder recorder = WinTheFirstLevel(host);
        host.StepSeconds(2f);
        LevelFinishedMenu panel = Assert.IsType<LevelFinishedMenu>(Game.Instance!.levelFinishedMenu);

        panel.ShareImageWithText();
        Assert.True(host.StepUntil(() => panel.ShareCount == 1, 60), "the card is shared");
        string picture = Assert.Single(Directory.GetFiles(Path.Combine(data, "shared"), "*.png"));
        // The replay shares the picture's file name and differs only in its extension, which is
        // how the test finds it.
        Assert.Equal(recorder.LastWonRun!.Text, File.ReadAllText(Path.ChangeExtension(picture, ".replay")));

        panel.ShowMainMenu();
        host.StepSeconds(1f);
        MainMenu menu = Assert.IsType<MainMenu>(Game.Instance!.mainMenu);
        MenuLevelItem first = menu.levelItems[0], second = menu.levelItems[1];
        Assert.True(first.Success);
        Assert.True(first.replayButton!.GameObject.ActiveSelf, "a won entry with a best run shows its replay button");
        // The second level hasn't been won, so its entry has no run to offer and the button stays
        // hidden.
        Assert.False(second.replayButton!.GameObject.ActiveSelf);

        ReplayPlayer player = ReplayPlayer.Instance!;
        // Invoking the click handler takes the same path as a player's tap, including the choice
        // to return to the menu, which is checked once playback ends.
        first.replayButton.onClick.Invoke();
        Assert.True(player.IsPlaying);
        Assert.True(host.StepUntil(() => !player.IsPlaying, kMaxFrames));
        Assert.Equal(ReplayPlayer.Outcome.Played, player.LastOutcome);
        host.StepSeconds(1f);
        Assert.True(menu.IsVisible, "back in the menu");
        Assert.Null(Level.Instance);
    }

    [Fact]
    public void A_run_played_with_keys_and_the_gamepad_records_them_and_replays_to_the_same_bodies()
    {
        // Stick, gamepad button and keys are used one after another, each let go before the next,
        // so one test covers all of these kinds of input.
        const string play = "5 stick -0.6 0\n20 stick 0 0\n25 buttondown South\n60 buttonup South\n90 keydown Left\n104 keyup Left\n"
                          + "110 keydown Space\n140 keyup Space\n150 key Right\n";
        string text;
        List<string> recorded;
        using (HeadlessHost host = RealGame.StartGame(NewFolder()))
        {
            host.Step(2);
            InputScript script = InputScript.Parse(play);
            script.FromRunStart = true;
            host.Script = script;
            // The last scripted input is at frame 150, so 260 steps leave time for the launched
            // figures to move.
            host.Step(260);
            ReplayRecorder recorder = ReplayRecorder.Instance!;
            // The run isn't won, so its text is taken while it is still going. Text and bodies are
            // read with no step between them, so both describe the same frame.
            text = Assert.IsType<string>(recorder.CurrentRunText());
            recorded = BodyStates(Level.Instance!);
            Assert.True(Level.Instance!.UsedRagdollCount >= 1, "the gamepad and the keys launched");
        }
        // Frame numbers are left out of the search; the leading space stands after the number on
        // each recorded line.
        foreach (string line in new[] { " stick -0.6", " stick 0 0", " buttondown South", " buttonup South", " keydown Left", " keyup Left", " keydown Space", " key Right" })
            Assert.Contains(line, text);
        Replay run = Replay.Parse(text);

        using HeadlessHost replay = RealGame.StartGame(NewFolder());
        replay.Step(3);
        ReplayPlayer player = ReplayPlayer.Instance!;
        Assert.True(player.PlayAnyway(run, ReplayPlayer.ReturnTarget.Nowhere));
        Assert.True(replay.StepUntil(() => player.Frame >= run.Frames || !player.IsPlaying, kMaxFrames));
        Assert.True(player.IsPlaying, $"{player.LastOutcome}: {player.LastMessage}");
        Assert.Equal(recorded, BodyStates(Level.Instance!));
    }

    /// <summary>
    /// A level's file name differs from the name the game knows it by, which is the name of its
    /// template's root object. The scene is loaded first and the template after it, in a host of
    /// its own that is disposed before the test starts a game.
    /// </summary>
    static string LevelNameOf(string file)
    {
        using var host = new HeadlessHost();
        var loader = new Kestrova.Engine.Content.ContentLoader(RealGame.ContentDirectory, Kestrova.Desktop.Program.ContentAssemblies());
        loader.LoadScene(host.Scene);
        return loader.LoadTemplate("levels/" + file).Name;
    }
}
