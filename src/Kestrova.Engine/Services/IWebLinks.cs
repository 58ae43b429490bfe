namespace Kestrova.Engine.Services;

/// <summary>Opens web links with the system's handler.</summary>
public interface IWebLinks
{
    /// <summary>Opens an http or https link; false (logged) for anything else or when it cannot be opened.</summary>
    bool Open(string url);
}
