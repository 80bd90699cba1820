using Assets;
using Engine;
using KeshFramework.Machine;

/// <summary>
/// Loads the object template "HotUpdateLuncher" from the package, makes one instance kept across scene loads and
/// lets the package unload what nothing uses. Every entry makes one more instance; earlier ones stay.
/// </summary>
public sealed class FsmLunchHotUpdate : IStateNode
{
    /// <summary>The downloaded entry object's template.</summary>
    public const string TemplateLocation = "HotUpdateLuncher";

    private StateMachine _machine = null!;

    /// <summary>The machine this node belongs to.</summary>
    public StateMachine Machine => _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public Task OnEnter() => Prepare();

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;

    private static async Task Prepare()
    {
        // A missing package ends the work here with the asset system's error, held in the task.
        var package = AssetSystem.GetPackage(PublicData.PackageName);
        var handle = package.LoadTemplate(TemplateLocation);
        await handle;
        if (handle.Status == OperationStatus.Succeed)
        {
            var instantiate = handle.Instantiate(parent: null);
            await instantiate;
            if (instantiate.Result is { } instance)
            {
                instance.KeepAcrossSceneLoads();
                Log.Info("加载热更新预制体完成");
            }
            else
            {
                // A template that does not fit the loaded code makes nothing; say why instead of failing unseen.
                Log.Warning(instantiate.Error);
            }
        }

        package.ReleaseUnusedAssets();
    }
}
