/*
 * Feeds damaged and odd text to the scene and template parsers and checks that failures arrive as
 * DocumentException, worded for the author of a document. Two tables supply the cases: Garbage
 * looks at the kind of exception, MalformedJson at the explanation and its position. Nested builds
 * deep templates for both sides of the depth limit: 60 levels must be read and 200 refused.
 */
using Engine.Documents;
using Xunit;

namespace Engine.Tests.Documents;

public sealed class ParseTests
{
    /// <summary>
    /// Mixes broken JSON, valid JSON of the wrong shape, unpaired surrogates that have no UTF-8
    /// form, and 100,000 open brackets, which would exhaust the stack of a recursive reader without
    /// a depth limit.
    /// </summary>
    public static TheoryData<string> Garbage => new()
    {
        string.Empty,
        " ",
        "null",
        "42",
        "\"text\"",
        "[]",
        "{",
        "{\"objects\":",
        "{\"objects\": {}}",
        "{\"objects\": [1]}",
        "{\"objects\": [null]}",
        "{\"name\": 7}",
        "\uD800",
        "{\"objects\": [{\"name\": \"\uDC00\", \"layer\": -1}]}",
        "\u0000{}",
        "{\"objects\": [{\"name\": \"a\"}]} trailing",
        new string('[', 100_000),
        Nested(200),
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Any_text_gives_a_document_or_a_document_error(string text)
    {
        var scene = Record.Exception(() => SceneDocument.Parse(text, "Any"));
        var template = Record.Exception(() => ObjectTemplate.Parse(text, "Any"));

        // IsType accepts neither null nor another exception type, so every row must fail in both
        // parsers.
        Assert.IsType<DocumentException>(scene);
        Assert.IsType<DocumentException>(template);
        Assert.StartsWith("Any: ", scene.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Positions count from 1 and point at the character that cannot stand there: in the first row
    /// the comma is at 27 and the bracket after it at 28. They count characters, not bytes: the row
    /// with four Chinese characters expects 30, where UTF-8 bytes would give 38.
    /// </summary>
    public static TheoryData<string, string> MalformedJson => new()
    {
        { "{\"objects\": [{\"name\": \"a\"},]}", "line 1, position 28: a comma after the last item" },
        { "{\"objects\": [{\"name\": \"a\",}]}", "line 1, position 27: a comma after the last item" },
        { "{\"objects\": [\n  // the player\n  {\"name\": \"a\"}]}", "line 2, position 3: comments are not allowed" },
        { "{\"objects\": [{'name': 'a'}]}", "a key must be text in double quotes" },
        { "{\"objects\": [{\"name\" \"a\"}]}", "line 1, position 22: a ':' is missing after a key" },
        { "{\"objects\": [{\"name\": \"a\"} {\"name\": \"b\"}]}", "'{' where a ',' or a closing bracket was expected" },
        { "{\"objects\": [{\"name\": \"a\"}]", "the text ends before every '{' and '[' is closed" },
        { "", "the document is empty" },
        { "{\"objects\": []} and more", "more text after the end of the document" },
        { "{\"objects\": [{\"name\": tru}]}", "misspelt" },
        { "{\"objects\": [{\"name\": \"开始游戏\",}]}", "line 1, position 30: a comma after the last item" },
    };

    [Theory]
    [MemberData(nameof(MalformedJson))]
    public void Malformed_JSON_is_explained_with_its_line_and_position_in_words_for_an_author(string text, string expected)
    {
        var error = Assert.Throws<DocumentException>(() => SceneDocument.Parse(text, "Scenes/Level"));

        Assert.StartsWith("Scenes/Level: malformed JSON", error.Message, StringComparison.Ordinal);
        // Assert.True is given the message so that a failing row shows the text that was produced.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), error.Message);
        // These phrases belong to the JSON reader's own messages, which speak to programmers and
        // must not leak through.
        Assert.DoesNotContain("reader options", error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("isFinalBlock", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Deep_but_reasonable_nesting_is_read()
    {
        var template = ObjectTemplate.Parse(Nested(60), "Deep");

        // The name comes from the argument to Parse; the outermost object in the text is called
        // n59.
        Assert.Equal("Deep", template.Name);
    }

    /// <summary>A template of <paramref name="depth"/> objects, each the only child of the one before.</summary>
    private static string Nested(int depth)
    {
        // Grows from the inside out: Nested(2) wraps the leaf in n0 and then n0 in n1. A level
        // adds an object and an array, so 60 levels nest 121 deep in JSON.
        var text = "{\"name\": \"leaf\"}";
        for (var i = 0; i < depth; i++)
        {
            text = $"{{\"name\": \"n{i}\", \"children\": [{text}]}}";
        }

        return text;
    }
}
