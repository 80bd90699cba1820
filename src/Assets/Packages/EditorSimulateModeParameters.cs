namespace Assets;

/// <summary>Editor simulation: the manifest of the builder's simulation output (see <see cref="EditorSimulateBuild"/>).</summary>
public sealed class EditorSimulateModeParameters : InitializeParameters
{
    public override PlayMode PlayMode => PlayMode.EditorSimulateMode;

    public string? SimulateManifestFilePath { get; set; }
}
