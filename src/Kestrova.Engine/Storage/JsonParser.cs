/*
 * Turns JSON text into a tree of JsonValue by recursive descent. ParseDocument starts ParseValue,
 * which picks a parser from the first character; objects and arrays call back into ParseValue for
 * their contents. They all share the cursor mPos: a parser starts with it on the first character
 * of its value and leaves it just past the last. Malformed text ends the parse with a
 * FormatException that gives line and column.
 */
using System.Globalization;
using System.Text;

namespace Kestrova.Engine.Storage;

/// <summary>A strict JSON reader (RFC 8259) that keeps unpaired surrogate escapes as they are.</summary>
internal sealed class JsonParser
{
    /// <summary>
    /// Bounds the recursion, since very deep input would otherwise overflow the stack, which cannot
    /// be caught. The root is depth 0, so a number inside 64 nested arrays is accepted and one
    /// inside 65 is refused.
    /// </summary>
    const int kMaxDepth = 64;
    readonly string mText;
    /// <summary>
    /// Only moves forward and is not reset, so an instance parses its text once.
    /// </summary>
    int mPos;

    public JsonParser(string text) => mText = text;

    public JsonValue ParseDocument()
    {
        SkipSpace();
        JsonValue value = ParseValue(0);
        SkipSpace();
        if (mPos != mText.Length) throw Error("text after the end of the document");
        return value;
    }

    JsonValue ParseValue(int depth)
    {
        if (depth > kMaxDepth) throw Error("nesting too deep");
        if (mPos >= mText.Length) throw Error("unexpected end");
        char c = mText[mPos];
        switch (c)
        {
            case '{': return ParseObject(depth);
            case '[': return ParseArray(depth);
            case '"': return JsonValue.FromString(ParseString());
            case 't': Expect("true"); return JsonValue.FromBoolean(true);
            case 'f': Expect("false"); return JsonValue.FromBoolean(false);
            case 'n': Expect("null"); return JsonValue.Null;
            default:
                if (c == '-' || char.IsAsciiDigit(c)) return ParseNumber();
                throw Error($"unexpected '{c}'");
        }
    }

    JsonValue ParseObject(int depth)
    {
        JsonValue obj = JsonValue.NewObject();
        mPos++;
        SkipSpace();
        if (Peek() == '}') { mPos++; return obj; }
        while (true)
        {
            SkipSpace();
            if (Peek() != '"') throw Error("expected a member name");
            string key = ParseString();
            SkipSpace();
            if (Peek() != ':') throw Error("expected ':'");
            mPos++;
            SkipSpace();
            // Members are added in text order, with no check here for a repeated key.
            obj.Members.Add(new(key, ParseValue(depth + 1)));
            SkipSpace();
            char next = Peek();
            // Steps past the separator before judging it, so the error below points back with mPos
            // - 1.
            mPos++;
            if (next == '}') return obj;
            if (next != ',') throw Error("expected ',' or '}'", mPos - 1);
        }
    }

    JsonValue ParseArray(int depth)
    {
        JsonValue array = JsonValue.NewArray();
        mPos++;
        SkipSpace();
        if (Peek() == ']') { mPos++; return array; }
        while (true)
        {
            SkipSpace();
            // After a comma a value must follow, so "[1,]" fails here on the ']'.
            array.Items.Add(ParseValue(depth + 1));
            SkipSpace();
            char next = Peek();
            mPos++;
            if (next == ']') return array;
            if (next != ',') throw Error("expected ',' or ']'", mPos - 1);
        }
    }

    string ParseString()
    {
        mPos++; // opening quote
        var sb = new StringBuilder();
        while (true)
        {
            if (mPos >= mText.Length) throw Error("unterminated text");
            char c = mText[mPos++];
            if (c == '"') return sb.ToString();
            if (c < 0x20) throw Error("control character inside text", mPos - 1);
            if (c != '\\') { sb.Append(c); continue; }
            if (mPos >= mText.Length) throw Error("unterminated escape");
            char e = mText[mPos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // Each escape gives one UTF-16 unit, so a surrogate pair forms from two
                    // escapes in a row and a lone half passes through unchanged.
                    if (mPos + 4 > mText.Length ||
                        !ushort.TryParse(mText.AsSpan(mPos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                        throw Error("bad \\u escape");
                    sb.Append((char)code);
                    mPos += 4;
                    break;
                default: throw Error($"unknown escape '\\{e}'", mPos - 1);
            }
        }
    }

    JsonValue ParseNumber()
    {
        int start = mPos;
        if (Peek() == '-') mPos++;
        // A leading zero ends the integer part: "01" yields "0" here, and the caller then rejects
        // the '1' left over.
        if (Peek() == '0') mPos++;
        else if (char.IsAsciiDigit(Peek())) while (char.IsAsciiDigit(Peek())) mPos++;
        else throw Error("bad number");
        if (Peek() == '.')
        {
            mPos++;
            if (!char.IsAsciiDigit(Peek())) throw Error("bad number");
            while (char.IsAsciiDigit(Peek())) mPos++;
        }
        if (Peek() is 'e' or 'E')
        {
            mPos++;
            if (Peek() is '+' or '-') mPos++;
            if (!char.IsAsciiDigit(Peek())) throw Error("bad number");
            while (char.IsAsciiDigit(Peek())) mPos++;
        }
        // Hands over the number as written, so no precision is lost or range checked at this
        // point.
        return JsonValue.FromNumber(mText[start..mPos]);
    }

    void Expect(string word)
    {
        // A text that ends early, such as "tru", compares as unequal rather than reading past the
        // end.
        if (string.CompareOrdinal(mText, mPos, word, 0, word.Length) != 0) throw Error($"expected '{word}'");
        mPos += word.Length;
    }

    /// <summary>
    /// Gives '\0' at the end, which matches no expected character, so callers need no bounds check
    /// of their own.
    /// </summary>
    char Peek() => mPos < mText.Length ? mText[mPos] : '\0';

    void SkipSpace()
    {
        while (mPos < mText.Length && mText[mPos] is ' ' or '\t' or '\n' or '\r') mPos++;
    }

    FormatException Error(string what, int? at = null)
    {
        int pos = Math.Min(at ?? mPos, mText.Length);
        int line = 1, column = 1;
        for (int i = 0; i < pos; i++)
        {
            if (mText[i] == '\n') { line++; column = 1; }
            else column++;
        }
        return new FormatException($"{what} at line {line}, column {column}");
    }
}
