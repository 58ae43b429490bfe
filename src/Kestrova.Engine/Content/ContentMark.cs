namespace Kestrova.Engine.Content;

/// <summary>Where a built object or component was written: the content-relative file and the 1-based line and column.</summary>
public readonly record struct ContentMark(string File, int Line, int Column);
