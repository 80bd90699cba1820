/*
 * Pins down what JsonMapper.ToStringList accepts: one JSON array holding only strings, with order,
 * duplicates and empty strings kept.
 */
using System.Text.Json;
using Framework.Json;

namespace Framework.Tests.Json;

public sealed class JsonMapperTests
{
    [Theory]
    [InlineData("""["a.dll.bytes","B.DLL.bytes"]""", new[] { "a.dll.bytes", "B.DLL.bytes" })]
    [InlineData("[]", new string[0])]
    [InlineData(""" [ "", "热更新", "a\"b" ] """, new[] { "", "热更新", "a\"b" })]
    [InlineData("""["same","same"]""", new[] { "same", "same" })]
    public void A_json_array_of_strings_becomes_the_same_list_in_order(string json, string[] expected)
    {
        Assert.Equal(expected, JsonMapper.ToStringList(json));
    }

    /// <summary>
    /// Covers broken syntax, valid JSON of another shape, elements that are null or not strings,
    /// and content after the first array.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""["unterminated" """)]
    [InlineData("""["a",]""")]
    [InlineData("null")]
    [InlineData("\"a\"")]
    [InlineData("""{"names":["a"]}""")]
    [InlineData("""["a",null]""")]
    [InlineData("""["a",1]""")]
    [InlineData("""[["a"]]""")]
    [InlineData("""["a"] ["b"]""")]
    public void Anything_but_a_json_array_of_strings_is_an_error(string json)
    {
        // ThrowsAny also accepts subclasses, which System.Text.Json uses for syntax errors.
        Assert.ThrowsAny<JsonException>(() => JsonMapper.ToStringList(json));
    }
}
