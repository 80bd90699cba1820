namespace PackageBuilder;

/// <summary>What one package build reads and where it writes.</summary>
public sealed record BuildOptions
{
    /// <summary>The package's content folder (raw/, templates/, scenes/, sprites/, optional package.json).</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The content server's root: the build lands in CDN/&lt;platform&gt;/&lt;package&gt;/&lt;channel&gt;/&lt;version&gt;/ below it.</summary>
    public required string OutputFolder { get; init; }

    public string Platform { get; init; } = "PC";

    public string PackageName { get; init; } = "DefaultPackage";

    public string Channel { get; init; } = "VelderTest";

    /// <summary>The resource version: the version folder, and the text of the channel's VERSION.txt.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>The package version; when null it is derived from the bundles' digests, so equal content gives an equal version.</summary>
    public string? PackageVersion { get; init; }

    /// <summary>The release's private key (PEM); when null a development key is used from, or generated into, <see cref="DefaultKeyPath"/>.</summary>
    public string? PrivateKeyPath { get; init; }

    /// <summary>Where to write the release's public key (PEM), e.g. the shell's built-in data; null writes none.</summary>
    public string? PublicKeyOut { get; init; }

    /// <summary>Also write the channel's VERSION.txt with <see cref="Version"/>.</summary>
    public bool WriteChannelVersion { get; init; }

    /// <summary>When set, also write the channel's FORCE_UPDATE_VERSION.txt with this text.</summary>
    public string? ForceUpdateVersion { get; init; }

    /// <summary>When set, also copy the package's files into &lt;folder&gt;/BuildinFiles/&lt;package&gt;/ (offline play, built-in bundles).</summary>
    public string? BuiltInOut { get; init; }

    /// <summary>Development key, git-ignored (keys/ and *.private.pem), relative to the working folder.</summary>
    public static string DefaultKeyPath => Path.Combine("keys", "dev-release.private.pem");

    public static readonly string[] Platforms = ["Android", "IPhone", "WebGL", "PC"];
}
