using Assets;

namespace PackageBuilder;

/// <summary>What a build wrote.</summary>
public sealed record BuildResult(string VersionFolder, string PackageVersion, PackageManifest Manifest, string? PublicKeyPem);
