namespace Assets;

/// <summary>A loaded asset kept for reuse while handles reference it; <see cref="AssetPackage.ReleaseUnusedAssets"/> drops it after.</summary>
internal sealed class LoadedAsset(object asset, string bundleDigest)
{
    public object Asset { get; } = asset;

    public string BundleDigest { get; } = bundleDigest;

    public int References { get; set; }
}
