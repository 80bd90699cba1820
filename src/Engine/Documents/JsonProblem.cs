/*
 * Builds the text for a JsonException from a place and a plain description. Describe turns the
 * reader's zero-based line and byte offset into the numbers a text editor shows, using
 * CharacterPosition to convert bytes to characters. InWords chooses the description by searching
 * the exception's message for known phrases, and the first match wins, so both the order of the
 * tests and the JSON library's English wording matter.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Documents;

/// <summary>
/// Says what is wrong with malformed JSON in the words of someone editing the document by hand, and where:
/// the line and the character position in it, both counted from 1.
/// </summary>
internal static class JsonProblem
{
    public static string Describe(JsonException ex, string json)
    {
        var where = ex.LineNumber is { } line ? $" at line {line + 1}, position {CharacterPosition(json, line, ex.BytePositionInLine ?? 0) + 1}" : string.Empty;
        return $"malformed JSON{where}: {InWords(ex.Message)}";
    }

    private static string InWords(string message)
    {
        var quoted = QuotedCharacter(message);
        if (Has(message, "trailing comma"))
        {
            return "a comma after the last item of a list or object (remove it: JSON allows none there)";
        }

        if (Has(message, "does not contain any JSON tokens"))
        {
            return "the document is empty";
        }

        if (Has(message, "depth to be zero") || Has(message, "reached end of data"))
        {
            return "the text ends before every '{' and '[' is closed";
        }

        if (Has(message, "maximum configured depth"))
        {
            return "objects and lists are nested too deeply";
        }

        if (Has(message, "after a single JSON value"))
        {
            return "more text after the end of the document";
        }

        if (Has(message, "after a property name"))
        {
            return "a ':' is missing after a key";
        }

        if (Has(message, "start of a property name"))
        {
            return "a key must be text in double quotes";
        }

        // Must come before the "after a value" and "start of a value" tests, which would otherwise
        // claim a '/' and report it as just a misplaced character.
        if (quoted == "/")
        {
            return "comments are not allowed in JSON";
        }

        if (Has(message, "after a value"))
        {
            return quoted is null ? "a ',' is missing between two items" : $"'{quoted}' where a ',' or a closing bracket was expected";
        }

        if (Has(message, "within a JSON string") || Has(message, "escapable character"))
        {
            return "a text value holds a line break, a control character or a bad escape (write \\n, \\\" or \\\\)";
        }

        if (Has(message, "start of a value"))
        {
            // For a single quote the message opens with three of them in a row, and
            // QuotedCharacter returns the middle one.
            return quoted switch
            {
                "'" => "text must be in double quotes, not single quotes",
                null => "a value is missing",
                _ => $"'{quoted}' cannot start a value (a value is a number, text in double quotes, true, false, null, an object or a list)",
            };
        }

        if (Has(message, "literal") || Has(message, "invalid end of a number") || Has(message, "within a number"))
        {
            return "a word or number is misspelt (values are numbers, text in double quotes, true, false or null)";
        }

        // Wording that no test recognises still gets an answer, and Describe still adds the place.
        // The library's own message remains on the inner exception that ParseJson passes along.
        return "the text is not valid JSON";
    }

    /// <summary>The character in quotes at the start of the reader's message ("'x' is invalid ..."), if any.</summary>
    private static string? QuotedCharacter(string message) =>
        message.Length >= 3 && message[0] == '\'' && message[2] == '\'' ? message[1].ToString() : null;

    private static bool Has(string message, string words) => message.Contains(words, StringComparison.OrdinalIgnoreCase);

    /// <summary>The reader counts UTF-8 bytes within the line; an author counts characters.</summary>
    private static long CharacterPosition(string json, long lineIndex, long byteInLine)
    {
        // Moves to the start of the wanted line. If the text has fewer line breaks than that, the
        // byte offset is returned unconverted.
        var start = 0;
        for (long i = 0; i < lineIndex; i++)
        {
            var next = json.IndexOf('\n', start);
            if (next < 0)
            {
                return byteInLine;
            }

            start = next + 1;
        }

        var end = json.IndexOf('\n', start);
        var text = end < 0 ? json[start..] : json[start..end];
        long bytes = 0;
        var characters = 0;
        // Adds up UTF-8 lengths until the byte offset is reached or the line ends. In the line "é"
        // x, the x is at byte 5: the running total goes 1, 3, 4, 5 as é takes two bytes, so the
        // result is 4 and Describe shows position 5.
        while (characters < text.Length && bytes < byteInLine)
        {
            // Both halves of a surrogate pair are measured together, since the pair encodes to 4
            // bytes while each half alone would be counted as a 3-byte replacement character.
            var length = char.IsHighSurrogate(text[characters]) && characters + 1 < text.Length ? 2 : 1;
            bytes += Encoding.UTF8.GetByteCount(text.AsSpan(characters, length));
            characters += length;
        }

        return characters;
    }
}
