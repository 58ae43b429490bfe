using System.Globalization;
using Kestrova.Engine;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;

namespace Kestrova.Core;

/// <summary>
/// Tells the player what happened to the saved game, in the dialog box: at start, when the preference file or the
/// progress record was damaged and set aside (what happened, where the damaged copy was kept, that the game starts
/// fresh); while playing, once, when the saved game cannot be written (the last saved game is kept and the next
/// change tries again). Texts take %folder% and %name% (where the damaged copy is), %key% and %reason%; the full
/// path is in the log.
/// Runs after the game controller, whose start reads the progress.
/// </summary>
[RunOrder(110)]
public sealed class SavedDataNotice : Behaviour
{
    // ---- settings ----
    public IDialogBox? dialogBox;
    public Color dialogColor = Color.white;
    public Sprite? dialogSprite;
    public string buttonText = "OK";
    public string damagedTitle = "";
    /// <summary>The preference file was set aside (%folder%, %name%: where the damaged copy is).</summary>
    public string damagedFileDescription = "";
    /// <summary>The progress record could not be read (%key%: the preference it was kept under; %folder%, %name%: the preference file).</summary>
    public string damagedRecordDescription = "";
    /// <summary>The record was read in part or with a negative coin count (%key%, %folder%, %name%).</summary>
    public string partlyReadRecordDescription = "";
    public string saveFailedTitle = "";
    /// <summary>A save could not be written (%reason%).</summary>
    public string saveFailedDescription = "";

    // ---- state ----
    bool mStartChecked;
    PreferenceStore? mPreferences;
    // Set on the saving thread, shown on the main thread.
    volatile string? mSaveProblem;
    readonly Queue<(string Title, string Description)> mPending = new();

    // ---- properties ----

    /// <summary>The messages shown so far, in order (title, description).</summary>
    public List<(string Title, string Description)> Shown { get; } = new();

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        mPreferences = Scene is { } scene ? GameServices.Of(scene).Preferences : null;
        if (mPreferences is not null) mPreferences.SaveFailed += OnSaveFailed;
    }

    protected override void OnFrame()
    {
        if (!mStartChecked)
        {
            mStartChecked = true;
            QueueStartProblems();
        }
        if (mSaveProblem is { } reason)
        {
            mSaveProblem = null;
            mPending.Enqueue((saveFailedTitle, saveFailedDescription.Replace("%reason%", reason, StringComparison.Ordinal)));
        }
        if (mPending.Count == 0 || dialogBox is null || (dialogBox is EngineObject o && !o) || dialogBox.IsActive) return;
        (string title, string description) = mPending.Dequeue();
        Shown.Add((title, description));
        dialogBox.SetColor(dialogColor);
        dialogBox.SetIcon(dialogSprite);
        dialogBox.ShowMessage(title, description, buttonText, true, null);
    }

    protected override void OnDisable()
    {
        if (mPreferences is not null) mPreferences.SaveFailed -= OnSaveFailed;
        mPreferences = null;
    }

    // ---- helpers ----

    void OnSaveFailed(string reason) => mSaveProblem = reason;

    static string WithPlace(string text, string path) =>
        text.Replace("%folder%", Path.GetDirectoryName(path) ?? "", StringComparison.Ordinal)
            .Replace("%name%", Path.GetFileName(path), StringComparison.Ordinal);

    void QueueStartProblems()
    {
        PreferenceStore? preferences = mPreferences;
        string file = preferences?.FilePath ?? "";
        if (preferences?.LoadProblem is not null)
        {
            mPending.Enqueue((damagedTitle, WithPlace(damagedFileDescription, preferences.SetAsidePath ?? file)));
            return; // the record went with the file: one message says it all
        }
        Game? game = Game.Instance;
        if (!game.IsAlive() || game.ProgressStore is not ProgressStore progress || progress.SetAsideUnder is not { } key) return;
        string text = progress.LastLoad == ProgressStore.LoadResult.Unreadable ? damagedRecordDescription : partlyReadRecordDescription;
        mPending.Enqueue((damagedTitle, WithPlace(text, file).Replace("%key%", key, StringComparison.Ordinal)));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"The player is told that the progress record was kept under '{key}'."));
    }
}
