namespace Assets;

/// <summary>One asset inside a bundle: its kind and location, and where its bytes lie (offset from the bundle's start).</summary>
public readonly record struct BundleEntry(AssetKind Kind, string Location, long Offset, long Length);
