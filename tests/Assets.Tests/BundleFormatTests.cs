/*
 * Writes small bundles in memory with BundleFormat.Write and reads their index back with
 * ReadIndex. The good case checks the entries against the bytes; the others shorten or alter the
 * bundle and expect an InvalidDataException whose message names the reason.
 */
namespace Assets.Tests;

/// <summary>The bundle file's index: what it holds, and that a damaged one is refused rather than read past its end.</summary>
public sealed class BundleFormatTests
{
    private static byte[] Bundle(params (AssetKind Kind, string Location, byte[] Data)[] assets)
    {
        using var stream = new MemoryStream();
        BundleFormat.Write(stream, assets);
        return stream.ToArray();
    }

    [Fact]
    public void The_index_locates_every_asset()
    {
        // The second name has a character that takes two bytes in UTF-8, so counting characters as
        // bytes would show. The third asset has no data, and must still get an entry.
        var bytes = Bundle((AssetKind.RawFile, "a", [1, 2, 3]), (AssetKind.Scene, "dir/ü", [9]), (AssetKind.RawFile, "empty", []));
        using var stream = new MemoryStream(bytes);
        var index = BundleFormat.ReadIndex(stream, bytes.Length);
        Assert.Equal(["a", "dir/ü", "empty"], index.Select(e => e.Location));
        // Offsets count from the start of the bundle, not from the end of the index.
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes.AsSpan((int)index[0].Offset, (int)index[0].Length).ToArray());
        Assert.Equal(AssetKind.Scene, index[1].Kind);
        Assert.Equal(9, bytes[index[1].Offset]);
        Assert.Equal(0, index[2].Length);
    }

    /// <summary>
    /// Cuts at 0 and 11 bytes fall in the header, a cut at 20 in the index.
    /// </summary>
    [Theory]
    [InlineData(0, "ends inside its header")]
    [InlineData(11, "ends inside its header")]
    [InlineData(20, "ends inside its index")]
    public void A_cut_bundle_is_refused(int keep, string reason)
    {
        var bytes = Bundle((AssetKind.RawFile, "location", [1, 2, 3]));
        using var stream = new MemoryStream(bytes[..keep]);
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => BundleFormat.ReadIndex(stream, keep)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_index_pointing_past_the_bundle_or_with_a_wrong_magic_is_refused()
    {
        var bytes = Bundle((AssetKind.RawFile, "a", [1, 2, 3]));
        using (var stream = new MemoryStream(bytes))
        {
            // The stream is whole, but the stated length is one byte short, so the asset's data
            // reaches past it.
            Assert.Contains("outside", Assert.Throws<InvalidDataException>(() => BundleFormat.ReadIndex(stream, bytes.Length - 1)).Message, StringComparison.Ordinal);
        }

        // Flipping the bits of the first byte is enough to break the magic.
        bytes[0] ^= 0xFF;
        using (var stream = new MemoryStream(bytes))
        {
            Assert.Contains("magic", Assert.Throws<InvalidDataException>(() => BundleFormat.ReadIndex(stream, bytes.Length)).Message, StringComparison.Ordinal);
        }
    }
}
