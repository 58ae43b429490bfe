namespace Kestrova.Core;

/// <summary>Coloured log text: the log view shows the message in the named colour.</summary>
public static class StringLoggingExtensions
{
    public static string Colored(this string message, Colors color) => string.Format("<color={0}>{1}</color>", color, message);
}
