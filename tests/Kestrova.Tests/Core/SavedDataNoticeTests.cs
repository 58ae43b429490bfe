/*
 * Starts the real game headless on a temporary data folder and checks what the player is told when
 * saved data cannot be read or written. Tests of damaged data prepare the folder before the start,
 * since that is when the preferences are opened. They then step some frames and compare the
 * messages recorded in the notice with the state of the dialog box. The folder path is unique to
 * each test instance, so no test sees files left by another.
 */
using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;
using Kestrova.Engine.UI;
using Kestrova.Levels;
using Kestrova.Menus;
using Kestrova.Tests.Support;
using Kestrova.UI;

namespace Kestrova.Tests.Core;

/// <summary>The player is told about a damaged saved game at start and, once, about saves that cannot be written.</summary>
public sealed class SavedDataNoticeTests : IDisposable
{
    readonly string mData = Path.Combine(Path.GetTempPath(), "kestrova-notice-" + Guid.NewGuid().ToString("N"));

    public SavedDataNoticeTests() => Directory.CreateDirectory(mData);

    public void Dispose()
    {
        // Cleaning up is best effort: a folder that is still in use stays behind instead of
        // failing a test that has passed.
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string PreferencesFile => Path.Combine(mData, PreferenceStore.FileName);

    /// <summary>
    /// The dialog is looked up among inactive objects too, because it is inactive as long as there
    /// is nothing to tell.
    /// </summary>
    static (SavedDataNotice Notice, DialogBox Dialog) Parts(HeadlessHost host) =>
        (host.Scene.FindFirst<SavedDataNotice>()!, host.Scene.FindFirst<DialogBox>(includeInactive: true)!);

    [Fact]
    public void Nothing_is_said_when_the_saved_game_is_sound()
    {
        using HeadlessHost host = RealGame.StartGame(mData);
        host.Step(10);
        (SavedDataNotice notice, DialogBox dialog) = Parts(host);
        Assert.Empty(notice.Shown);
        Assert.False(dialog.IsActive);
    }

    [Fact]
    public void A_damaged_preference_file_is_told_with_where_it_was_kept_and_the_game_starts_fresh()
    {
        // An opening brace followed by a bare word is not valid JSON, so the file exists but
        // cannot be parsed.
        File.WriteAllText(PreferencesFile, "{ damaged");
        using HeadlessHost host = RealGame.StartGame(mData);
        host.Step(10);
        (SavedDataNotice notice, DialogBox dialog) = Parts(host);

        (string title, string description) = Assert.Single(notice.Shown);
        // SetAsidePath is where the damaged file went. Reading it back below shows that its
        // content was kept, not discarded.
        string kept = GameServices.Of(host.Scene).Preferences.SetAsidePath!;
        Assert.Equal("Your saved game was damaged", title);
        Assert.Contains(mData, description);
        Assert.Contains("starts fresh", description);
        Assert.Equal("{ damaged", File.ReadAllText(kept));
        Assert.True(dialog.IsActive);
        Assert.False(dialog.noButton!.GameObject.ActiveSelf, "a message has one button");
        Assert.Equal(description, dialog.descriptionText!.text);
        Assert.NotNull(Level.Instance); // the fresh start: the tutorial level

        // Closing the dialog and running 30 more frames shows that the message does not come back:
        // Shown still holds one entry.
        dialog.OnYesButtonClicked();
        host.Step(30);
        Assert.False(dialog.IsActive);
        Assert.Single(notice.Shown);
    }

    [Fact]
    public void A_preference_path_that_is_a_folder_is_told_the_same_way()
    {
        // A folder at the file's path cannot be read as a file. It is moved aside whole, which
        // frees the path so that the save at the end can create a normal file.
        Directory.CreateDirectory(PreferencesFile);
        using HeadlessHost host = RealGame.StartGame(mData);
        host.Step(10);
        (string _, string description) = Assert.Single(Parts(host).Notice.Shown);
        Assert.Contains(mData, description);
        Assert.True(Directory.Exists(GameServices.Of(host.Scene).Preferences.SetAsidePath!));
        GameServices.Of(host.Scene).Preferences.SetInt("probe", 1);
        Assert.True(GameServices.Of(host.Scene).Preferences.Save(), "later saves go through");
    }

    [Fact]
    public void An_unreadable_progress_record_is_told_with_the_entry_it_was_kept_under()
    {
        // Here the preference file itself is valid and only the value under the progress key is
        // unusable. That is why the message names an entry inside the file and not a separate
        // file.
        var earlier = new PreferenceStore(PreferencesFile);
        earlier.SetString(ProgressStore.Key, "not a record");
        earlier.Save();
        using HeadlessHost host = RealGame.StartGame(mData);
        host.Step(10);
        (string _, string description) = Assert.Single(Parts(host).Notice.Shown);
        Assert.Contains($"\"{ProgressStore.SetAsideKey}\"", description);
        Assert.Contains(mData, description);
        Assert.Equal("not a record", GameServices.Of(host.Scene).Preferences.GetString(ProgressStore.SetAsideKey));
    }

    [Fact]
    public void A_full_disk_is_told_once_keeps_the_old_file_and_the_game_running()
    {
        if (!File.Exists("/dev/full")) return; // the stand-in for a full disk is the device that is always full
        using HeadlessHost host = RealGame.StartGame(mData);
        host.Step(10);
        Game game = Game.Instance!;
        // This save gives the file a known good content, which the failed saves below must leave
        // byte for byte the same.
        game.Save();
        byte[] before = File.ReadAllBytes(PreferencesFile);
        (SavedDataNotice notice, DialogBox dialog) = Parts(host);

        // In each round the link sends the write of the temporary file to the full device, so the
        // save fails before the real file is replaced. The link is removed again because creating
        // it over an existing path would throw in the next round.
        for (int i = 0; i < 20; i++)
        {
            File.CreateSymbolicLink(PreferencesFile + ".tmp", "/dev/full");
            game.coins!.AddResource(1);
            host.Step(5);
            File.Delete(PreferencesFile + ".tmp");
        }

        Assert.Equal(before, File.ReadAllBytes(PreferencesFile));
        (string title, string _) = Assert.Single(notice.Shown);
        Assert.Equal("Progress not saved", title);
        Assert.True(dialog.IsActive);
        // The coins still count in memory although no save reached the disk: 20 rounds of 1 give
        // 20.
        Assert.Equal(20, game.coins!.Value);

        // Room again: the next change saves everything.
        game.coins.AddResource(1);
        // No frame is stepped after the coin is added, so the change itself must have saved and
        // cleared the problem. The new store below reads from disk, not from the running game's
        // memory.
        Assert.Null(GameServices.Of(host.Scene).Preferences.SaveProblem);
        Assert.True(new PreferenceStore(PreferencesFile).HasKey(ProgressStore.Key));
        Assert.Single(notice.Shown);
    }
}
