namespace Assets;

/// <summary>
/// Where the builder's editor-simulation output is found: "&lt;OutputFolder&gt;/&lt;package&gt;/&lt;package&gt;.simulation.json"
/// (written by "PackageBuilder simulate --out &lt;OutputFolder&gt;").
/// </summary>
public static class SimulationOutput
{
    /// <summary>The folder that "PackageBuilder simulate" wrote into; "Simulation" beside the program by default.</summary>
    public static string OutputFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Simulation");

    /// <summary>The simulation manifest of a package.</summary>
    public static string ManifestPathFor(string packageName) =>
        Path.Combine(OutputFolder, SafeName.Require(packageName, "package name"), PackageFiles.SimulationManifestFile(packageName));
}
