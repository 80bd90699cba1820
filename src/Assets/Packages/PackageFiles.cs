namespace Assets;

/// <summary>
/// The names of a package's files, the same on the content server (below the package's server root), in the
/// built-in data ("BuildinFiles/&lt;package&gt;/") and in the editor-simulation output.
/// </summary>
public static class PackageFiles
{
    /// <summary>The folder of the built-in data that holds packages shipped with the program.</summary>
    public const string BuiltInFolderName = "BuildinFiles";

    /// <summary>The channel's resource version, beside the version folders.</summary>
    public const string ResourceVersionFile = "VERSION.txt";

    /// <summary>The channel's forced-update version, beside the version folders.</summary>
    public const string ForceUpdateVersionFile = "FORCE_UPDATE_VERSION.txt";

    /// <summary>Largest version text accepted.</summary>
    public const int MaxVersionBytes = 1024;

    /// <summary>Largest manifest digest file accepted.</summary>
    public const int MaxDigestFileBytes = 1024;

    /// <summary>Holds the package's current version text.</summary>
    public static string VersionFile(string packageName) => SafeName.Require(packageName, "package name") + ".version";

    public static string ManifestFile(string packageName, string packageVersion) =>
        $"{SafeName.Require(packageName, "package name")}_{SafeName.Require(packageVersion, "package version")}.json";

    /// <summary>Holds the hex SHA-256 of the manifest file of that version.</summary>
    public static string ManifestDigestFile(string packageName, string packageVersion) =>
        $"{SafeName.Require(packageName, "package name")}_{SafeName.Require(packageVersion, "package version")}.sha256";

    /// <summary>The fixed manifest name of an editor-simulation output.</summary>
    public static string SimulationManifestFile(string packageName) => SafeName.Require(packageName, "package name") + ".simulation.json";
}
