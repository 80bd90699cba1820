/*
 * Checks FontFile.LooksReadable from both sides: the font shipped in the tests' Resources folder
 * must pass, and damaged or foreign data must be refused.
 */
using Engine.Window;
using Xunit;

namespace Window.Tests;

public sealed class FontFileTests
{
    private static readonly byte[] s_shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", WindowTesting.FontPath));

    [Fact]
    public void The_shipped_font_is_handed_to_the_library()
    {
        Assert.True(FontFile.LooksReadable(s_shipped));
    }

    /// <summary>
    /// Four rows derive from the shipped font, by cutting it at 12 bytes, at 40 or at half its
    /// length, or by replacing its first four bytes. The label doubles as the failure message.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty", [] },
        { "text", "this is not a font file"u8.ToArray() },
        { "header only", s_shipped[..12] },
        { "cut inside the table directory", s_shipped[..40] },
        { "cut inside the tables", s_shipped[..(s_shipped.Length / 2)] },
        { "a collection", [.. "ttcf"u8, .. s_shipped[4..]] },
        { "no tables", [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Bytes_that_would_lead_the_parser_outside_them_are_refused(string what, byte[] data)
    {
        Assert.False(FontFile.LooksReadable(data), what);
    }
}
