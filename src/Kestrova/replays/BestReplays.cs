using Kestrova.Engine;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;

namespace Kestrova.Replays;

/// <summary>
/// The best won run of each level, kept in the data folder's "replays" folder as "&lt;level&gt;.replay": fewest
/// launches, then shortest time. A stored run is replaced only by a better one; a stored file that cannot be read is
/// moved aside (never silently overwritten) before the new one is written.
/// </summary>
public static class BestReplays
{
    public const string FolderName = "replays";

    /// <summary>The file of a level's best run, or null when the run keeps no data folder or the name cannot be a file.</summary>
    public static string? PathFor(Scene scene, string level)
    {
        DataFolder? data = GameServices.Of(scene).Data;
        if (data is null || !DataFolder.IsPlainFileName(level + Replay.FileExtension)) return null;
        return Path.Combine(data.Root, FolderName, level + Replay.FileExtension);
    }

    /// <summary>The stored best run of a level, or null when there is none (or it cannot be read; the reason is logged).</summary>
    public static Replay? Load(Scene scene, string level)
    {
        string? path = PathFor(scene, level);
        if (path is null || !File.Exists(path)) return null;
        if (Replay.TryLoad(path, out Replay? replay, out string error)) return replay;
        Log.Warning(error);
        return null;
    }

    public static bool Has(Scene scene, string level) => PathFor(scene, level) is { } path && File.Exists(path);

    /// <summary>
    /// Keeps a won run when it is better than the stored one (or there is none). True when it was written; a write that
    /// fails keeps the old file and says so in the log.
    /// </summary>
    public static bool Offer(Scene scene, Replay run)
    {
        string? path = PathFor(scene, run.Level);
        if (path is null) return false;
        try
        {
            if (File.Exists(path))
            {
                if (Replay.TryLoad(path, out Replay? stored, out string error))
                {
                    if (!run.IsBetterThan(stored!)) return false;
                }
                else
                {
                    string aside = path + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
                    File.Move(path, aside, overwrite: false);
                    Log.Warning($"{error} It was kept as {aside}.");
                }
            }
            run.Save(path);
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Best run of {run.Level} kept: {run.Launches} launches, {run.Duration:0.00} s ({path})"));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The best run of {run.Level} could not be kept in {path}: {ex.Message}");
            return false;
        }
    }
}
