using Assets;
using Engine;

/// <summary>Lives across scene loads and shuts the asset system down when the program quits.</summary>
public sealed class BhvApplicationQuit : SceneComponent
{
    protected override void OnCreate() => SceneObject.KeepAcrossSceneLoads();

    protected override void OnApplicationQuit() => AssetSystem.Shutdown();
}
