using Engine.Documents;
using Xunit;

namespace Engine.Tests.Documents;

public sealed class ParseTests
{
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

        Assert.IsType<DocumentException>(scene);
        Assert.IsType<DocumentException>(template);
        Assert.StartsWith("Any: ", scene.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Deep_but_reasonable_nesting_is_read()
    {
        var template = ObjectTemplate.Parse(Nested(60), "Deep");

        Assert.Equal("Deep", template.Name);
    }

    /// <summary>A template of <paramref name="depth"/> objects, each the only child of the one before.</summary>
    private static string Nested(int depth)
    {
        var text = "{\"name\": \"leaf\"}";
        for (var i = 0; i < depth; i++)
        {
            text = $"{{\"name\": \"n{i}\", \"children\": [{text}]}}";
        }

        return text;
    }
}
