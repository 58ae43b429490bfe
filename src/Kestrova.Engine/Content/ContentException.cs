namespace Kestrova.Engine.Content;

/// <summary>A content file (or what it depends on) has errors; nothing of it was loaded.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(errors.Count == 1 ? errors[0].ToString() : $"{errors.Count} content errors:{Environment.NewLine}{string.Join(Environment.NewLine, errors)}")
    {
        Errors = errors;
    }

    public IReadOnlyList<ContentError> Errors { get; }
}
