namespace Assets;

/// <summary>One bundle of a manifest: its server file, the size and SHA-256 digest of that file, and how it is scrambled.</summary>
public sealed record ManifestBundle
{
    public required string Name { get; init; }

    /// <summary>The file below the package's server root (and below the built-in package folder).</summary>
    public required string FileName { get; init; }

    public required long Size { get; init; }

    /// <summary>Lower-case hex SHA-256 of the file as served; the cache stores the file under this name.</summary>
    public required string Sha256 { get; init; }

    public ScrambleMode Scramble { get; init; }
}
