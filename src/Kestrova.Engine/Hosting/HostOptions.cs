namespace Kestrova.Engine.Hosting;

/// <summary>What the command line (or a test) asks of a host.</summary>
public sealed class HostOptions
{
    /// <summary>Stop after this many frames; 0 runs until the window closes (or the script ends, headless).</summary>
    public int Frames { get; set; }

    /// <summary>Do not wait for real time between frames.</summary>
    public bool Fast { get; set; }

    public int Seed { get; set; } = 12345;

    /// <summary>The window size (windowed) or the virtual screen (headless).</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    public string? DataDirectory { get; set; }

    /// <summary>Where screenshots go; null puts them in the Screenshots folder beside the data folder.</summary>
    public string? ScreenshotsDirectory { get; set; }
    public string? ContentDirectory { get; set; }

    /// <summary>Reload changed level and figure files while the game runs (the designers' loop).</summary>
    public bool WatchContent { get; set; }
    public string? ScriptPath { get; set; }

    /// <summary>Write the last frame as a PNG file here (headless, it is drawn by the software back end).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// Headless: the size of the window a picture is drawn in (the screen fitted into it at its aspect, as the window
    /// shows it); 0 draws it at the virtual screen's size.
    /// </summary>
    public int PictureWidth { get; set; }
    public int PictureHeight { get; set; }

    /// <summary>A font file to use for text instead of the system's bold sans.</summary>
    public string? FontPath { get; set; }

    /// <summary>The advert stand-in fails every load (--ads offline).</summary>
    public bool AdsOffline { get; set; }

    /// <summary>Length of one frame on the fixed clock (headless, or --fast).</summary>
    public float FrameDelta { get; set; } = 1f / 60f;
}
