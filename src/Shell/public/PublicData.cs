/// <summary>
/// Launch settings shared by the launch flow and the downloaded code. Plain process-wide values:
/// nothing checks or trims them, and the version check replaces <see cref="Version"/> once per launch.
/// </summary>
public static class PublicData
{
    /// <summary>The resource version: the server's "VERSION.txt" verbatim; the last folder of the package's server root.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>Name of the asset package; the folder below the platform folder.</summary>
    public static string PackageName { get; set; } = "DefaultPackage";

    /// <summary>Distribution channel; the folder below the package folder.</summary>
    public static string Channel { get; set; } = "VelderTest";
}
