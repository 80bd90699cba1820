/*
 * Converts a PackageManifest to indented UTF-8 JSON and back. Reading goes from the size limit
 * through parsing and the format number to the bundle and asset lists, then hands everything to
 * the PackageManifest constructor, which checks names, digests, duplicates and references. Enum
 * values travel as short words through paired name and parse methods, which must stay each other's
 * inverse. Faults in the input surface as InvalidDataException, so a caller has one exception type
 * to handle.
 */
using System.Text.Json;

namespace Assets;

/// <summary>
/// The manifest's JSON form (UTF-8, see tools/PackageBuilder/README.md):
/// <c>{"format":1,"package":..,"version":..,"bundles":[{"name","file","size","sha256","scramble"}],"assets":[{"location","kind","bundle"}]}</c>.
/// Reading validates everything; a manifest that fails is refused whole.
/// </summary>
public static class ManifestSerializer
{
    /// <summary>Largest manifest accepted from a server or a disk.</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    /// <summary>
    /// Keeps the order of the manifest's lists, so the same manifest gives the same bytes and hence
    /// the same digest.
    /// </summary>
    public static byte[] Serialize(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read: disposing the writer flushes its pending
        // output, without which ToArray would return truncated JSON.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", PackageManifest.CurrentFormat);
            writer.WriteString("package", manifest.PackageName);
            writer.WriteString("version", manifest.PackageVersion);
            writer.WriteStartArray("bundles");
            foreach (var bundle in manifest.Bundles)
            {
                writer.WriteStartObject();
                writer.WriteString("name", bundle.Name);
                writer.WriteString("file", bundle.FileName);
                writer.WriteNumber("size", bundle.Size);
                writer.WriteString("sha256", bundle.Sha256);
                writer.WriteString("scramble", ScrambleName(bundle.Scramble));
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteStartArray("assets");
            foreach (var asset in manifest.Assets)
            {
                writer.WriteStartObject();
                writer.WriteString("location", asset.Location);
                writer.WriteString("kind", KindName(asset.Kind));
                writer.WriteString("bundle", asset.Bundle);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Parses and validates a manifest; any fault is an <see cref="InvalidDataException"/>.</summary>
    public static PackageManifest Deserialize(ReadOnlySpan<byte> json)
    {
        // Checked before parsing, so an oversized input costs no parsing memory; exactly MaxBytes
        // is still accepted.
        if (json.Length > MaxBytes)
        {
            throw new InvalidDataException($"The manifest of {json.Length} bytes is larger than the {MaxBytes} allowed.");
        }

        try
        {
            // The format nests three levels (root object, array, item object), so a depth of 8
            // leaves room while deeper nesting ends as a JsonException, reported below as
            // malformed.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 8 });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("The manifest is not a JSON object.");
            }

            var format = root.GetProperty("format").GetInt32();
            // Tested before the lists are read, so a layout of another format is refused by its
            // number and not by some confusing missing property.
            if (format != PackageManifest.CurrentFormat)
            {
                throw new InvalidDataException($"The manifest format {format} is not supported (expected {PackageManifest.CurrentFormat}).");
            }

            var bundles = new List<ManifestBundle>();
            foreach (var item in root.GetProperty("bundles").EnumerateArray())
            {
                bundles.Add(new ManifestBundle
                {
                    Name = Text(item, "name"),
                    FileName = Text(item, "file"),
                    Size = item.GetProperty("size").GetInt64(),
                    Sha256 = Text(item, "sha256"),
                    Scramble = ParseScramble(Text(item, "scramble")),
                });
            }

            var assets = new List<ManifestAsset>();
            foreach (var item in root.GetProperty("assets").EnumerateArray())
            {
                assets.Add(new ManifestAsset
                {
                    Location = Text(item, "location"),
                    Kind = ParseKind(Text(item, "kind")),
                    Bundle = Text(item, "bundle"),
                });
            }

            // The strings were copied out of the document, so the manifest stays usable after the
            // document is disposed. The constructor's own InvalidDataException is not in the
            // filter below and reaches the caller with its message intact.
            return new PackageManifest(Text(root, "package"), Text(root, "version"), bundles, assets);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // These four types are what the JSON calls throw: bad syntax, a missing property, a
            // value of the wrong JSON type, and a number that does not fit, such as a size of 1.5.
            throw new InvalidDataException($"The manifest is malformed: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// A new mode needs an arm here and in ParseScramble; with only this one, manifests could be
    /// written but not read back.
    /// </summary>
    public static string ScrambleName(ScrambleMode mode) => mode switch
    {
        ScrambleMode.None => "none",
        ScrambleMode.HeaderOffset => "offset",
        ScrambleMode.Stream => "stream",
        ScrambleMode.Memory => "memory",
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
    };

    /// <summary>
    /// The match is exact and case-sensitive, so "Stream" is refused. The text comes from the
    /// input, hence InvalidDataException and a printable form in the message.
    /// </summary>
    public static ScrambleMode ParseScramble(string text) => text switch
    {
        "none" => ScrambleMode.None,
        "offset" => ScrambleMode.HeaderOffset,
        "stream" => ScrambleMode.Stream,
        "memory" => ScrambleMode.Memory,
        _ => throw new InvalidDataException($"Unknown scramble mode '{SafeName.Printable(text)}'."),
    };

    public static string KindName(AssetKind kind) => kind switch
    {
        AssetKind.RawFile => "raw",
        AssetKind.ObjectTemplate => "template",
        AssetKind.Scene => "scene",
        AssetKind.Sprite => "sprite",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>
    /// Reverses KindName; an unknown word refuses the whole manifest instead of skipping that
    /// asset.
    /// </summary>
    public static AssetKind ParseKind(string text) => text switch
    {
        "raw" => AssetKind.RawFile,
        "template" => AssetKind.ObjectTemplate,
        "scene" => AssetKind.Scene,
        "sprite" => AssetKind.Sprite,
        _ => throw new InvalidDataException($"Unknown asset kind '{SafeName.Printable(text)}'."),
    };

    /// <summary>
    /// Only a JSON null reaches the throw here; a missing property or a non-string value throws
    /// inside the JSON calls and is translated by Deserialize.
    /// </summary>
    private static string Text(JsonElement element, string name) =>
        element.GetProperty(name).GetString() ?? throw new InvalidDataException($"The manifest's '{name}' is null.");
}
