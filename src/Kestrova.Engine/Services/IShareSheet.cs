namespace Kestrova.Engine.Services;

/// <summary>The system share sheet.</summary>
public interface IShareSheet
{
    /// <summary>Offers a file with a text to the player's apps; returns where it went (a path or a description), or null when sharing is not possible.</summary>
    string? Share(string filePath, string text, string title, string subject);
}
