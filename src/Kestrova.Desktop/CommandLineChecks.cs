namespace Kestrova.Desktop;

/// <summary>Values of the command line that parse but cannot be used: each gets a message saying what is expected.</summary>
public static class CommandLineChecks
{
    /// <summary>The first problem with the frame count and the data folder, or null when both can be used.</summary>
    public static string? Problem(bool framesGiven, int frames, string? dataDirectory)
    {
        if (framesGiven && frames <= 0)
            return $"--frames must be a positive number of frames to run before stopping; got {frames}.";
        if (dataDirectory is not null && string.IsNullOrWhiteSpace(dataDirectory))
            return "--data-dir needs a folder; an empty path is not one (leave the option out for the user's data folder).";
        if (dataDirectory is not null && dataDirectory.IndexOf('\0') >= 0)
            return "--data-dir: the path contains a NUL character.";
        if (dataDirectory is not null && File.Exists(dataDirectory))
            return $"--data-dir '{dataDirectory}' is a file, not a folder.";
        return null;
    }

    /// <summary>
    /// Why a content folder cannot hold the game (missing, a file, no game scene file), or null: playing or checking
    /// it would otherwise show an empty scene and report success.
    /// </summary>
    public static string? ContentProblem(string directory)
    {
        string scene = Kestrova.Engine.Content.ContentLoader.SceneFile + ".yaml";
        if (File.Exists(directory)) return $"--content '{directory}' is a file; it must be the content folder (the folder with {scene}).";
        if (!Directory.Exists(directory)) return $"The content folder '{directory}' does not exist.";
        if (!File.Exists(Path.Combine(directory, scene)))
            return $"The folder '{directory}' is not a content folder: it has no {scene} (the game scene).";
        return null;
    }
}
