using System.Buffers.Binary;
using Engine;
using Engine.Documents;

namespace Assets;

/// <summary>
/// The sprites of one package, as the scenes and templates of that package find them: a location the active
/// manifest lists as a sprite is read from its bundle (already in the cache or built in); any other location is
/// left to the built-in data. A sprite read once is kept until its bundle changes.
/// </summary>
internal sealed class PackageSprites(AssetPackage package) : ISpriteSource
{
    private readonly Dictionary<string, (string Digest, Sprite Sprite)> _read = new(StringComparer.Ordinal);

    public Sprite? FindSprite(string path)
    {
        if (package.ActiveManifest is not { } manifest
            || manifest.FindAsset(AssetKind.Sprite, path) is not { } asset
            || manifest.FindBundle(asset.Bundle) is not { } bundle)
        {
            return null;
        }

        if (_read.TryGetValue(path, out var known) && known.Digest == bundle.Sha256)
        {
            return known.Sprite;
        }

        var file = package.LocateBundle(bundle);
        if (file is null || !File.Exists(file))
        {
            throw new InvalidDataException($"the bundle '{bundle.Name}' holding it is not available locally ({bundle.FileName})");
        }

        // Bound on the main thread while a document is made; a sprite bundle is one small image.
        var data = BundleRead.Prepare(bundle, file, package.Decryption).ReadNow(AssetKind.Sprite, path);
        var sprite = Decode(path, data);
        _read[path] = (bundle.Sha256, sprite);
        return sprite;
    }

    /// <summary>A sprite's bundle data: pixels per unit (32-bit float, little-endian), then the PNG file.</summary>
    internal static Sprite Decode(string path, byte[] data)
    {
        if (data.Length < 4)
        {
            throw new InvalidDataException($"the sprite data of '{SafeName.Printable(path)}' is {data.Length} bytes long");
        }

        var pixelsPerUnit = BinaryPrimitives.ReadSingleLittleEndian(data);
        return new Sprite(path, data[4..], pixelsPerUnit);
    }
}
