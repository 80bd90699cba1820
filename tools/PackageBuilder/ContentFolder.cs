using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Assets;

namespace PackageBuilder;

/// <summary>
/// Reads a package's content folder. raw/** are raw files located by their path below raw/ (extension kept);
/// templates/**.json and scenes/**.json are located by their path without ".json"; sprites/**.png by their path
/// without ".png", with an optional "&lt;name&gt;.json" beside the image giving {"pixelsPerUnit": n} (100 by default).
/// Paths use '/' whatever the system.
/// </summary>
public static class ContentFolder
{
    public const float DefaultPixelsPerUnit = 100f;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static List<ContentAsset> Scan(string contentFolder)
    {
        if (!Directory.Exists(contentFolder))
        {
            throw new DirectoryNotFoundException($"The content folder '{contentFolder}' does not exist.");
        }

        var assets = new List<ContentAsset>();
        foreach (var (path, relative) in Files(contentFolder, "raw", "*"))
        {
            assets.Add(new ContentAsset(AssetKind.RawFile, relative, path, File.ReadAllBytes(path)));
        }

        foreach (var (path, relative) in Files(contentFolder, "templates", "*.json"))
        {
            assets.Add(new ContentAsset(AssetKind.ObjectTemplate, StripExtension(relative), path, CheckedJson(path)));
        }

        foreach (var (path, relative) in Files(contentFolder, "scenes", "*.json"))
        {
            assets.Add(new ContentAsset(AssetKind.Scene, StripExtension(relative), path, CheckedJson(path)));
        }

        foreach (var (path, relative) in Files(contentFolder, "sprites", "*.png"))
        {
            assets.Add(new ContentAsset(AssetKind.Sprite, StripExtension(relative), path, SpriteData(path)));
        }

        return assets;
    }

    /// <summary>A sprite's bundle data: pixels per unit (f32, little-endian), then the PNG file.</summary>
    public static byte[] SpriteData(string pngPath)
    {
        var png = File.ReadAllBytes(pngPath);
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(PngSignature))
        {
            throw new InvalidDataException($"'{pngPath}' is not a PNG image.");
        }

        var pixelsPerUnit = DefaultPixelsPerUnit;
        var metaPath = Path.ChangeExtension(pngPath, ".json");
        if (File.Exists(metaPath))
        {
            using var meta = JsonDocument.Parse(File.ReadAllBytes(metaPath));
            if (meta.RootElement.TryGetProperty("pixelsPerUnit", out var ppu))
            {
                pixelsPerUnit = ppu.GetSingle();
            }
        }

        var data = new byte[4 + png.Length];
        BinaryPrimitives.WriteSingleLittleEndian(data, pixelsPerUnit);
        png.CopyTo(data, 4);
        return data;
    }

    private static IEnumerable<(string Path, string Relative)> Files(string contentFolder, string kindFolder, string pattern)
    {
        var folder = Path.Combine(contentFolder, kindFolder);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories)
            .Where(p => !Path.GetFileName(p).StartsWith('.'))
            .Where(p => kindFolder != "sprites" || p.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Select(p => (p, Path.GetRelativePath(folder, p).Replace('\\', '/')))
            .OrderBy(p => p.Item2, StringComparer.Ordinal);
    }

    private static string StripExtension(string relative)
    {
        var dot = relative.LastIndexOf('.');
        return dot > relative.LastIndexOf('/') ? relative[..dot] : relative;
    }

    private static byte[] CheckedJson(string path)
    {
        var bytes = File.ReadAllBytes(path);
        try
        {
            using var _ = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"'{path}' is not valid JSON: {ex.Message}", ex);
        }

        // Documents are stored as UTF-8 without a byte-order mark.
        return bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes[3..] : bytes;
    }

    /// <summary>
    /// The bundle of one asset: its kind and location in lower case, every character other than a-z and 0-9 made
    /// '_' (raw file "HotUpdate.dll" → "raw_hotupdate_dll", scene "GameScene" → "scene_gamescene").
    /// </summary>
    public static string BundleNameOf(AssetKind kind, string location)
    {
        var prefix = kind switch
        {
            AssetKind.RawFile => "raw",
            AssetKind.ObjectTemplate => "template",
            AssetKind.Scene => "scene",
            _ => "sprite",
        };
        var builder = new StringBuilder(prefix).Append('_');
        foreach (var c in location.ToLowerInvariant())
        {
            builder.Append(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) ? c : '_');
        }

        var name = builder.ToString();
        if (name.Length > 96)
        {
            // Long locations keep a readable start and a digest of the whole so that they stay distinct.
            name = name[..80] + "_" + Digest.Of(Encoding.UTF8.GetBytes(location))[..12];
        }

        return name;
    }
}
