using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Levels;
using Kestrova.Replays;

namespace Kestrova.Effects;

/// <summary>
/// Shares a picture: writes it as a PNG into the persistent data folder, offers it with a text through the system
/// share sheet and records the "Success Shared" event with the current level's statistics.
/// </summary>
public sealed class Share : Behaviour
{
    public static readonly LevelStatistics.Report SuccessShared = new("Success Shared", "Success Shared", "Success Shared", false);

    // ---- settings ----
    /// <summary>The picture's file name inside the data folder (a plain name; anything that would leave the folder is refused).</summary>
    public string imageFileName = "image.png";
    /// <summary>The title and subject the share sheet offers with the picture.</summary>
    public string shareTitle = "Kestrova";
    public string shareSubject = "Proove of Success";

    // ---- state ----
    static Share? kInstance;

    public static Share? Instance => Singleton.Get(ref kInstance);

    // ---- lifecycle ----

    protected override void OnCreated() => kInstance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(kInstance, this)) kInstance = null;
    }

    // ---- operations ----

    /// <summary>
    /// Replaces the picture file, opens the share sheet with it and records the event; a replay of the run goes beside
    /// the shared picture under the same name. Returns where the picture went, or null when it could not be written or
    /// shared (then nothing is recorded, and a failed write leaves the last picture as it was).
    /// </summary>
    public string? SharePictureWithText(PixelImage image, string text, Replay? replay = null)
    {
        string? path = SavePicture(image);
        if (path is null || Scene is null) return null;
        GameServices services = GameServices.Of(Scene);
        string? where = services.ShareSheet.Share(path, text, shareTitle, shareSubject);
        if (where is null)
        {
            Log.Warning("Share: the share sheet took nothing; the picture stays at " + path + ".");
            return null;
        }
        if (replay is not null) SaveReplayBeside(where, replay);
        Level? level = Level.Instance;
        if (level.IsAlive() && !level.IsReplay) LevelStatistics.Send(level, SuccessShared);
        return where;
    }

    /// <summary>Writes the replay beside a shared picture ("share-….png" gets "share-….replay"); false (with a warning) when it cannot.</summary>
    public static bool SaveReplayBeside(string picturePath, Replay replay)
    {
        string path = Path.ChangeExtension(picturePath, Replay.FileExtension);
        try
        {
            replay.Save(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Share: the replay could not be written beside the picture ({path}): {ex.Message}");
            return false;
        }
    }

    /// <summary>The same as <see cref="SharePictureWithText"/>.</summary>
    public string? ShareImage(PixelImage picture, string text) => SharePictureWithText(picture, text);

    /// <summary>Writes the picture to the data folder under <see cref="imageFileName"/>; its path, or null when it was not written.</summary>
    public string? SavePicture(PixelImage texture)
    {
        string? path;
        try { path = Scene is null ? null : LevelSuccessCapture.CreateDataPathFileName(Scene, imageFileName); }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Share: no picture was written: " + ex.Message);
            return null;
        }
        if (path is null)
        {
            Log.Warning("Share: this run keeps no data folder; no picture was written.");
            return null;
        }
        return SaveImage(texture, path) ? path : null;
    }

    /// <summary>
    /// Writes a PNG to a path, replacing the file there only once the new one is complete. False (with a warning) when
    /// it could not be written.
    /// </summary>
    public static bool SaveImage(PixelImage screenshot, string path)
    {
        try
        {
            screenshot.SavePng(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Share: the picture could not be written to {path}: {ex.Message}");
            return false;
        }
    }
}
