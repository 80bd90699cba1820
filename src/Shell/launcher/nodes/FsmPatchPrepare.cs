using Engine;
using Engine.Documents;
using Engine.Resources;
using Framework.Architecture;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>The first patch node: puts the built-in patch window on screen, so that it hears every later event.</summary>
public sealed class FsmPatchPrepare : IStateNode
{
    private StateMachine? _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public Task OnEnter()
    {
        var template = BuiltInResources.Load<ObjectTemplate>("PatchWindow");
        if (template is null)
        {
            // The launch still runs; only its messages have nowhere to show.
            Log.Error("The built-in patch window \"PatchWindow\" is missing; the launch runs without it.");
        }
        else
        {
            SingletonInstance<PatchManager>.Instance!.PatchWindow = template.Instantiate(null);
        }

        _machine!.ChangeState<FsmCheckNetwork>();
        return Task.CompletedTask;
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit()
    {
        ArchitectureLog.Info("------- 退出 FsmPatchPrepare");
        return Task.CompletedTask;
    }
}
