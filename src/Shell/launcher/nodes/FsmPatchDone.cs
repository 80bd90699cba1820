using Assets;
using Engine;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>
/// The hand-over: "GameScene" replaces the launch scene, unused assets are unloaded, and after one second of scaled
/// time the patch window is made sure to be gone. The machine stays here for the rest of the process.
/// </summary>
public sealed class FsmPatchDone : IStateNode
{
    private StateMachine? _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public async Task OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("start_game");
        await Prepare();
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;

    private async Task Prepare()
    {
        var scene = AssetSystem.LoadScene("GameScene", SceneLoadMode.Replace, activateOnLoad: true, priority: 100);
        await FrameTasks.WaitUntil(() => scene.IsDone);
        AssetSystem.GetPackage(PublicData.PackageName).ReleaseUnusedAssets();
        await FrameTasks.Delay(1000);
        var manager = SingletonInstance<PatchManager>.Instance!;
        if (manager.PatchWindow is { IsDestroyed: false } window)
        {
            window.DestroyNow();
        }

        manager.PatchWindow = null;
    }
}
