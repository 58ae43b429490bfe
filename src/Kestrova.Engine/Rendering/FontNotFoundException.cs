namespace Kestrova.Engine.Rendering;

/// <summary>No usable font: the message says what was searched or why the file was refused.</summary>
public sealed class FontNotFoundException(string message) : Exception(message);
