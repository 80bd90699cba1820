/*
 * Checks the level file helper directly, without a running game: building and saving a document,
 * listing a folder, reading text, parsing XML and converting coordinates. The tests that touch the
 * disk work in a temporary folder of their own, which is disposed at the end. Saving takes the
 * time as an argument, so a fixed time makes the file names predictable. Failures are reported in
 * different ways: saving and parsing throw, reading returns null with a message, and converting a
 * coordinate returns false.
 */
using System.Text;
using System.Xml;
using TestSupport;
using Xunit;
using Item = Vantorin.LevelEditor.LevelItemInfo;

namespace Vantorin.Tests;

public sealed class LevelFileTests
{
    /// <summary>
    /// The hour of 13 tells a 24-hour clock from a 12-hour one, and the single-digit month, day,
    /// minute and second show that the name pads with zeros.
    /// </summary>
    private static readonly DateTime Afternoon = new(2026, 3, 7, 13, 5, 9, DateTimeKind.Local);

    [Fact]
    public void A_saved_level_is_the_declaration_the_root_and_one_item_per_record_in_order()
    {
        using var folder = new TempFolder("level-xml");
        // The values are chosen for their text: negative zero must come out as 0, and fractions
        // are kept with a point.
        Item[] items = [new("Ground", 3f, -2f), new("Player", 0f, 0f), new("Ground", -0f, 12f), new("Marker", 2.5f, -0.25f)];

        var path = LevelFile.SaveNew(folder.Path, LevelFile.Build(items), Afternoon);

        var bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark, so this proves that none is written.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" +
            "<Level>\n" +
            "  <LevelItem name=\"Ground\" x=\"3\" y=\"-2\" />\n" +
            "  <LevelItem name=\"Player\" x=\"0\" y=\"0\" />\n" +
            "  <LevelItem name=\"Ground\" x=\"0\" y=\"12\" />\n" +
            "  <LevelItem name=\"Marker\" x=\"2.5\" y=\"-0.25\" />\n" +
            "</Level>",
            Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void An_empty_level_is_the_declaration_and_an_empty_root()
    {
        using var folder = new TempFolder("level-empty");

        var path = LevelFile.SaveNew(folder.Path, LevelFile.Build([]), Afternoon);

        Assert.Equal("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Level />", File.ReadAllText(path));
    }

    /// <summary>
    /// Twelve hours earlier is 01:05:09 on the same day. With a 12-hour clock both saves would get
    /// the name with 010509, and the second would need a suffix.
    /// </summary>
    [Fact]
    public void The_file_is_named_by_the_local_time_on_the_24_hour_clock()
    {
        using var folder = new TempFolder("level-name");

        var afternoon = LevelFile.SaveNew(folder.Path, LevelFile.Build([]), Afternoon);
        var night = LevelFile.SaveNew(folder.Path, LevelFile.Build([]), Afternoon.AddHours(-12));

        Assert.Equal(folder.File("20260307130509.xml"), afternoon);
        Assert.Equal(folder.File("20260307010509.xml"), night);
    }

    /// <summary>
    /// The first file has no suffix and the next ones count from 2. In ordinal order the hyphen
    /// sorts before the dot, so the suffixed names come ahead of the plain one. The contents are
    /// read last, after all three saves, to show that no file was overwritten.
    /// </summary>
    [Fact]
    public void Saves_in_the_same_second_give_new_files_and_never_replace_an_earlier_one()
    {
        using var folder = new TempFolder("level-same-second");
        var first = LevelFile.SaveNew(folder.Path, LevelFile.Build([new Item("Ground", 1f, 1f)]), Afternoon);

        var second = LevelFile.SaveNew(folder.Path, LevelFile.Build([new Item("Ground", 2f, 2f)]), Afternoon);
        var third = LevelFile.SaveNew(folder.Path, LevelFile.Build([new Item("Ground", 3f, 3f)]), Afternoon);

        Assert.Equal(["20260307130509-2.xml", "20260307130509-3.xml", "20260307130509.xml"], [.. Directory.GetFiles(folder.Path).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal)]);
        Assert.Equal(folder.File("20260307130509-2.xml"), second);
        Assert.Equal(folder.File("20260307130509-3.xml"), third);
        Assert.Contains("x=\"1\"", File.ReadAllText(first), StringComparison.Ordinal);
        Assert.Contains("x=\"2\"", File.ReadAllText(second), StringComparison.Ordinal);
        Assert.Contains("x=\"3\"", File.ReadAllText(third), StringComparison.Ordinal);
    }

    /// <summary>
    /// Saving does not create the folder; that is left to the caller. ThrowsAny is used because the
    /// exception for a missing folder is a subclass of IOException.
    /// </summary>
    [Fact]
    public void A_folder_that_cannot_be_written_fails_the_save_without_leaving_a_file()
    {
        using var folder = new TempFolder("level-missing");
        var missing = folder.File("absent");

        Assert.ThrowsAny<IOException>(() => LevelFile.SaveNew(missing, LevelFile.Build([]), Afternoon));
        Assert.False(Directory.Exists(missing));
    }

    /// <summary>
    /// The match is on the bare ending xml in lower case, so noDotxml counts although it has no
    /// dot, while upper.XML and c.Xml do not. A directory with a fitting name is left out, and the
    /// result is sorted: b.xml is created first but listed second.
    /// </summary>
    [Fact]
    public void The_listing_keeps_paths_ending_in_lower_case_xml_and_a_missing_folder_lists_nothing()
    {
        using var folder = new TempFolder("level-list");
        foreach (var name in new[] { "b.xml", "a.xml", "noDotxml", "upper.XML", "level.xml.tmp", "notes.txt", "c.Xml" })
        {
            File.WriteAllText(folder.File(name), "<Level />");
        }

        Directory.CreateDirectory(folder.File("folder.xml"));

        Assert.Equal([folder.File("a.xml"), folder.File("b.xml"), folder.File("noDotxml")], LevelFile.List(folder.Path));
        Assert.Empty(LevelFile.List(folder.File("absent")));
    }

    /// <summary>
    /// A sign and surrounding spaces are accepted, but no point, exponent, group separator or hex
    /// prefix, so even 3.0 fails. The limits of int pass and 2147483648, one above the upper limit,
    /// does not. On failure the out value is 0.
    /// </summary>
    [Theory]
    [InlineData("3", true, 3)]
    [InlineData("-2", true, -2)]
    [InlineData("+7", true, 7)]
    [InlineData("  12 ", true, 12)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("-2147483648", true, int.MinValue)]
    [InlineData("2147483648", false, 0)]
    [InlineData("2.5", false, 0)]
    [InlineData("3.0", false, 0)]
    [InlineData("1e3", false, 0)]
    [InlineData("1,000", false, 0)]
    [InlineData("0x10", false, 0)]
    [InlineData("", false, 0)]
    [InlineData(null, false, 0)]
    public void A_coordinate_is_a_whole_decimal_number_within_32_bits(string? text, bool valid, int expected)
    {
        Assert.Equal(valid, LevelFile.TryParseCoordinate(text, out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Numbers_are_written_in_the_invariant_culture_whatever_the_current_one()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German writes 2.5 with a comma, so formatting by the current culture would show up
            // here.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("2.5", LevelFile.FormatNumber(2.5f));
            Assert.Equal("-1234567", LevelFile.FormatNumber(-1234567f));
            Assert.True(LevelFile.TryParseCoordinate("-1234", out var value));
            Assert.Equal(-1234, value);
        }
        finally
        {
            // Restored even when an assertion fails, because the thread may go on to run other
            // tests.
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Parsing_refuses_a_document_type_definition_and_does_not_read_an_external_entity()
    {
        using var folder = new TempFolder("level-dtd");
        // The file really exists, so the refusal cannot be explained by an entity target that was
        // not found.
        var secret = folder.File("secret.txt");
        File.WriteAllText(secret, "SECRET");
        var xml = $"<?xml version=\"1.0\"?><!DOCTYPE Level [<!ENTITY e SYSTEM \"file://{secret}\">]><Level><LevelItem name=\"&e;\" x=\"0\" y=\"0\" /></Level>";

        var error = Assert.Throws<XmlException>(() => LevelFile.Parse(xml));

        Assert.Contains("DTD", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Parsing_refuses_text_over_the_size_cap()
    {
        // The padding is white space, which keeps the XML well formed; only its length, 15
        // characters over the cap, can cause the refusal.
        var xml = "<Level>" + new string(' ', LevelFile.MaxSize) + "</Level>";

        Assert.Throws<XmlException>(() => LevelFile.Parse(xml));
    }

    [Fact]
    public void Reading_drops_a_byte_order_mark_and_refuses_a_file_over_the_size_cap()
    {
        using var folder = new TempFolder("level-read");
        var marked = folder.File("marked.xml");
        File.WriteAllBytes(marked, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("<Level />")]);
        var large = folder.File("large.xml");
        // One byte over the cap, the smallest size that must be refused.
        File.WriteAllBytes(large, new byte[LevelFile.MaxSize + 1]);

        Assert.Equal("<Level />", LevelFile.ReadText(marked, out var none));
        Assert.Null(none);
        Assert.Null(LevelFile.ReadText(large, out var tooLarge));
        Assert.Contains("larger than", tooLarge, StringComparison.Ordinal);
        // A missing file is reported like one that is too large, by null and a message, not by an
        // exception.
        Assert.Null(LevelFile.ReadText(folder.File("gone.xml"), out var gone));
        Assert.NotNull(gone);
    }
}
