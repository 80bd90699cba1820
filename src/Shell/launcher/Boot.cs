using Assets;
using Engine;
using Framework.Architecture;
using Framework.Events;
using KeshFramework.Singleton;

/// <summary>
/// The launch scene's start-up: sets the program up, starts the shared services in their fixed order and runs the
/// patch manager. The launch always runs in host mode, whatever the scene asks for.
/// </summary>
public sealed class Boot : SceneComponent
{
    /// <summary>The asset system's play mode; replaced by host mode when the component is created.</summary>
    public PlayMode PlayMode = PlayMode.HostPlayMode;

    protected override void OnCreate()
    {
        PlayMode = PlayMode.HostPlayMode;
        ArchitectureLog.Info($"资源系统运行模式：{PlayMode}");
        var app = AppServices.Current;
        app.TargetFrameRate = 60;
        app.RunInBackground = true;
    }

    protected override void OnStart()
    {
        EventBus.Initialize();
        KeshSingleton.Initialize();
        AssetSystem.Start();
        AssetSystem.OperationTimeSliceMilliseconds = 30;
        KeshSingleton.CreateSingleton<PatchManager>(0);
        SingletonInstance<PatchManager>.Instance!.Run(PlayMode);
    }
}
