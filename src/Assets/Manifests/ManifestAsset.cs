namespace Assets;

/// <summary>One asset of a manifest: where the game asks for it, what it is and which bundle holds it.</summary>
public sealed record ManifestAsset
{
    public required string Location { get; init; }

    public required AssetKind Kind { get; init; }

    public required string Bundle { get; init; }
}
