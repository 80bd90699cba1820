using System.Globalization;
using System.Text;
using System.Xml;
using Engine;

namespace Vantorin;

/// <summary>
/// The level file shared by the editor and the player: a root "Level" holding one "LevelItem" per item with the
/// attributes "name", "x" and "y", in a folder "LevelFiles" of the persistent data. Files come back from the
/// disk as outside input, so reading refuses document type definitions and external resources and caps the size.
/// </summary>
public static class LevelFile
{
    public const string FolderName = "LevelFiles";
    public const string RootName = "Level";
    public const string ItemName = "LevelItem";

    /// <summary>The largest level file read, in bytes (and in characters of a text given to the parser).</summary>
    public const int MaxSize = 128 * 1024;

    /// <summary>Local date and time of the save on the 24-hour clock.</summary>
    public const string TimeFormat = "yyyyMMddHHmmss";

    public const string Extension = ".xml";

    private const int MaxNameAttempts = 10_000;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string FolderOf(string persistentDataFolder) => Path.Combine(persistentDataFolder, FolderName);

    /// <summary>The document of a level: the declaration, the root and one item per record, attributes in the order name, x, y.</summary>
    public static XmlDocument Build(IEnumerable<LevelEditor.LevelItemInfo> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var document = new XmlDocument { XmlResolver = null };
        document.AppendChild(document.CreateXmlDeclaration("1.0", "UTF-8", null));
        var root = document.CreateElement(RootName);
        document.AppendChild(root);
        foreach (var item in items)
        {
            var element = document.CreateElement(ItemName);
            element.SetAttribute("name", item.Name);
            element.SetAttribute("x", FormatNumber(item.X));
            element.SetAttribute("y", FormatNumber(item.Y));
            root.AppendChild(element);
        }

        return document;
    }

    /// <summary>The document as indented UTF-8 text without a byte-order mark.</summary>
    public static byte[] ToBytes(XmlDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        using var buffer = new MemoryStream();

        // The writers put their own encoding's name ("utf-8") in a declaration they write, so the document's own
        // declaration goes out as it stands ("UTF-8") and the writer writes the elements after it.
        if (document.FirstChild is XmlDeclaration declaration)
        {
            buffer.Write(s_utf8.GetBytes(declaration.OuterXml + "\n"));
        }

        var settings = new XmlWriterSettings { Encoding = s_utf8, Indent = true, NewLineChars = "\n", OmitXmlDeclaration = true };
        using (var writer = XmlWriter.Create(buffer, settings))
        {
            document.DocumentElement?.WriteTo(writer);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Writes the document as a new file of <paramref name="folder"/> named by the time of saving, and returns its
    /// path. A name already taken is never replaced: the next free one with a suffix ("…-2.xml", "…-3.xml") is used.
    /// </summary>
    public static string SaveNew(string folder, XmlDocument document, DateTime localTime)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var bytes = ToBytes(document);
        var stem = localTime.ToString(TimeFormat, CultureInfo.InvariantCulture);
        for (var attempt = 1; attempt <= MaxNameAttempts; attempt++)
        {
            var name = attempt == 1 ? stem + Extension : string.Create(CultureInfo.InvariantCulture, $"{stem}-{attempt}{Extension}");
            var path = Path.Combine(folder, name);
            if (AtomicFile.TryWriteNew(path, bytes))
            {
                return path;
            }
        }

        throw new IOException(string.Create(CultureInfo.InvariantCulture, $"Every level file name for {stem} up to suffix {MaxNameAttempts} is taken in {folder}."));
    }

    /// <summary>The files of the folder that the player offers (path ending in "xml", case-sensitive), in name order; none for a missing folder.</summary>
    public static string[] List(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        string[] files;
        try
        {
            files = Directory.GetFiles(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }

        var listed = Array.FindAll(files, f => f.EndsWith("xml", StringComparison.Ordinal));
        Array.Sort(listed, StringComparer.Ordinal);
        return listed;
    }

    /// <summary>The whole file as text (a byte-order mark is dropped), or null with the reason when it cannot be read or is too large.</summary>
    public static string? ReadText(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        error = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

            // Read at most one byte past the cap, so a file that grows after the length check is caught too.
            var buffer = new byte[(int)Math.Min(stream.Length, MaxSize) + 1];
            var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (read > MaxSize)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"it is larger than {MaxSize} bytes");
                return null;
            }

            using var reader = new StreamReader(new MemoryStream(buffer, 0, read), s_utf8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Parses level text as XML with no document type definition, no external resource and at most
    /// <see cref="MaxSize"/> characters; a <see cref="XmlException"/> says why it was refused.
    /// </summary>
    public static XmlDocument Parse(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        if (xml.Length > MaxSize)
        {
            throw new XmlException(string.Create(CultureInfo.InvariantCulture, $"The level text is longer than {MaxSize} characters."));
        }

        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxSize,
        };
        using var text = new StringReader(xml);
        using var reader = XmlReader.Create(text, settings);
        var document = new XmlDocument { XmlResolver = null };
        document.Load(reader);
        return document;
    }

    /// <summary>A coordinate as the float's shortest round-trip text in the invariant culture; whole numbers carry no decimal point.</summary>
    public static string FormatNumber(float value) =>
        (value == 0f ? 0f : value).ToString(CultureInfo.InvariantCulture); // no "-0"

    /// <summary>A coordinate read back: a whole decimal number in the 32-bit range, with an optional sign and surrounding white space.</summary>
    public static bool TryParseCoordinate(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
