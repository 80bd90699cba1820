using Assets;

namespace PackageBuilder;

/// <summary>One asset found in a content folder, with the bytes that go into its bundle.</summary>
public sealed record ContentAsset(AssetKind Kind, string Location, string SourcePath, byte[] Data);
