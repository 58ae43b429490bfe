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
            errors.Add(new ContentError(file, (int)ex.Start.Line, (int)ex.Start.Column, "", $"YAML syntax: {Describe(ex, text)}"));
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

    /// <summary>What the parser found, in plain words (its own wording when the mistake is not a known one).</summary>
    static string Describe(YamlException ex, string text)
    {
        string message = ex.Message;
        // YamlDotNet prefixes some messages with the marks it also gives separately.
        int dash = message.IndexOf("): ", StringComparison.Ordinal);
        if (message.StartsWith("(Line:", StringComparison.Ordinal) && dash >= 0) message = message[(dash + 3)..];
        message = message.TrimEnd('.');
        foreach ((string found, string plain) in kPlainWords)
        {
            if (!message.Contains(found, StringComparison.Ordinal)) continue;
            return plain.Contains("{key}", StringComparison.Ordinal) ? plain.Replace("{key}", KeyAt(text, (int)ex.Start.Line)) : plain;
        }
        return message;
    }

    /// <summary>The parser's wording → what is wrong, said plainly.</summary>
    static readonly (string Found, string Plain)[] kPlainWords =
    [
        ("did not find expected ',' or ']'", "a [list] is missing a ',' between its items or its closing ']'"),
        ("did not find expected ',' or '}'", "a {map} is missing a ',' between its entries or its closing '}'"),
        ("While parsing a node, did not find expected node content", "a value is missing here: a [list] or {map} left open, or a '-' or 'key:' with nothing readable after it"),
        ("While parsing a block mapping, did not find expected key", "bad indent: this line is not in line with the keys above it (the keys of one map start in the same column, and each needs a ':')"),
        ("did not find expected '-' indicator", "bad indent in a list: every item of one list starts with '- ' in the same column"),
        ("found invalid mapping", "a second ':' in a value: put a text that holds ': ' in quotes, or start the inner map on its own, further indented line"),
        ("could not find expected ':'", "a key without its ':' (write key: value)"),
        ("quoted scalar, found unexpected end of stream", "a quoted text is not closed: a closing \" or ' is missing"),
        ("double-quoted scalar, found wrong indentation", "a quoted text is not closed on its line: a closing \" is missing"),
        ("single-quoted scalar, found wrong indentation", "a quoted text is not closed on its line: a closing ' is missing"),
        ("found character that cannot start any token", "a character YAML cannot start a value with (indent with spaces, never tabs; put a text starting with @ or ` in quotes)"),
        ("Duplicate key", "the key '{key}' appears twice in the same map"),
    ];

    static string KeyAt(string text, int line)
    {
        string[] lines = text.Split('\n');
        if (line < 1 || line > lines.Length) return "?";
        string at = lines[line - 1].Trim().TrimStart('-', ' ');
        int colon = at.IndexOf(':');
        return colon > 0 ? at[..colon].Trim() : at;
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
