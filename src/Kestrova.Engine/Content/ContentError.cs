namespace Kestrova.Engine.Content;

/// <summary>
/// One problem in a content file: where it is (content-relative file, 1-based line and column), which field or key it
/// concerns, and what was expected. Printed as <c>file:line:col: field: message</c>.
/// </summary>
public sealed class ContentError
{
    public ContentError(string file, int line, int column, string field, string message)
    {
        File = file;
        Line = line;
        Column = column;
        Field = field;
        Message = message;
    }

    /// <summary>The file relative to the content folder, with forward slashes (levels/level1.yaml).</summary>
    public string File { get; }
    public int Line { get; }
    public int Column { get; }

    /// <summary>The key or setting the error is about (Canon.force, layer, type); empty when it concerns the whole file.</summary>
    public string Field { get; }
    public string Message { get; }

    public override string ToString() =>
        Field.Length == 0 ? $"{File}:{Line}:{Column}: {Message}" : $"{File}:{Line}:{Column}: {Field}: {Message}";
}
