namespace Kestrova.Engine.Content;

/// <summary>
/// One problem in a content file: where it is (content-relative file, 1-based line and column), which field or key it
/// concerns, and what was expected. Printed as <c>file:line:col: field: message</c> (a warning as
/// <c>file:line:col: warning: field: message</c>).
/// </summary>
public sealed class ContentError
{
    public ContentError(string file, int line, int column, string field, string message, bool isWarning = false)
    {
        File = file;
        Line = line;
        Column = column;
        Field = field;
        Message = message;
        IsWarning = isWarning;
    }

    /// <summary>The file relative to the content folder, with forward slashes (levels/level1.yaml).</summary>
    public string File { get; }
    public int Line { get; }
    public int Column { get; }

    /// <summary>The key or setting the error is about (Canon.force, layer, type); empty when it concerns the whole file.</summary>
    public string Field { get; }
    public string Message { get; }

    /// <summary>A warning loads and plays, but likely not as meant (a level too heavy to run smoothly); the check still passes.</summary>
    public bool IsWarning { get; }

    public override string ToString()
    {
        string at = IsWarning ? $"{File}:{Line}:{Column}: warning:" : $"{File}:{Line}:{Column}:";
        return Field.Length == 0 ? $"{at} {Message}" : $"{at} {Field}: {Message}";
    }
}
