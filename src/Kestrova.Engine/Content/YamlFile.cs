using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Kestrova.Engine.Content;

/// <summary>Reads one YAML file into its node tree (which keeps line and column marks), reporting syntax errors.</summary>
internal static class YamlFile
{
    /// <summary>The root node of the file's single document, or null with an error recorded.</summary>
    public static YamlNode? Parse(string text, string file, List<ContentError> errors)
    {
        var parser = new Parser(new StringReader(text));
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
        }
        catch (YamlException ex)
        {
            errors.Add(new ContentError(file, (int)ex.Start.Line, (int)ex.Start.Column, "", $"YAML syntax: {Describe(ex)}"));
            return null;
        }
        catch (InvalidOperationException)
        {
            // The parser gives up this way on an unclosed [list] or {map}.
            Mark at = parser.Current?.Start ?? Mark.Empty;
            errors.Add(new ContentError(file, (int)at.Line, (int)at.Column, "",
                "YAML syntax: a [list] or {map} is not closed before the end of the file"));
            return null;
        }
        if (stream.Documents.Count == 0)
        {
            errors.Add(new ContentError(file, 1, 1, "", "the file is empty; expected a map of keys"));
            return null;
        }
        if (stream.Documents.Count > 1)
        {
            Mark second = stream.Documents[1].RootNode.Start;
            errors.Add(new ContentError(file, (int)second.Line, (int)second.Column, "", "a content file holds one document; found a second one after '---'"));
            return null;
        }
        return stream.Documents[0].RootNode;
    }

    static string Describe(YamlException ex)
    {
        string message = ex.Message;
        // YamlDotNet prefixes some messages with the marks it also gives separately.
        int dash = message.IndexOf("): ", StringComparison.Ordinal);
        if (message.StartsWith("(Line:", StringComparison.Ordinal) && dash >= 0) message = message[(dash + 3)..];
        return message.TrimEnd('.');
    }

    public static int Line(YamlNode node) => (int)node.Start.Line;
    public static int Column(YamlNode node) => (int)node.Start.Column;

    /// <summary>The text of a plain or quoted scalar, or null when the node is not a scalar.</summary>
    public static string? Text(YamlNode node) => node is YamlScalarNode scalar ? scalar.Value ?? "" : null;

    /// <summary>True for an unquoted ~, null or empty scalar.</summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: not (ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted) } scalar &&
        (scalar.Value is null or "" or "~" or "null" or "Null" or "NULL");

    /// <summary>A short form of a node for messages: the scalar itself, or "a list" / "a map".</summary>
    public static string Show(YamlNode node) => node switch
    {
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a map",
        _ => "an alias",
    };
}
