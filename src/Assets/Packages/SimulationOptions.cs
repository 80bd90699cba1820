namespace Assets;

/// <summary>Editor simulation: the manifest of the builder's simulation output (see <see cref="SimulationOutput"/>).</summary>
public sealed class SimulationOptions : PlayModeOptions
{
    public override PlayMode PlayMode => PlayMode.EditorSimulateMode;

    public string? ManifestPath { get; set; }
}
