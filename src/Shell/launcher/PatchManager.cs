using Assets;
using Engine;
using Framework.Architecture;
using Framework.Events;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>
/// Owns the patch state machine: builds it with its thirteen nodes, runs it from the first, gives it the driver's
/// per-frame update, and turns the user's decisions (the user events of the patch window) into state changes.
/// Nodes reach it through <c>SingletonInstance&lt;PatchManager&gt;.Instance</c>.
/// </summary>
public sealed class PatchManager : SingletonInstance<PatchManager>, ISingleton
{
    private bool _isRun;
    private readonly EventGroup _eventGroup = new();
    private StateMachine? _machine;

    private PatchManager()
    {
    }

    /// <summary>The play mode the launch runs in; set by <see cref="Run"/>.</summary>
    public PlayMode PlayMode { get; set; }

    /// <summary>The package version found by the version update; empty until then.</summary>
    public string PackageVersion { get; set; } = string.Empty;

    /// <summary>The downloader made by the downloader node; null until then.</summary>
    public PackageDownloader? Downloader { get; set; }

    /// <summary>The patch window the first node put on screen, so that the hand-over removes that very instance.</summary>
    internal SceneObject? PatchWindow { get; set; }

    /// <summary>The patch machine (null before <see cref="Run"/>).</summary>
    internal StateMachine? Machine => _machine;

    public void Run(PlayMode playMode)
    {
        if (_isRun)
        {
            Log.Warning("补丁更新已经正在进行中!");
            return;
        }

        PlayMode = playMode;
        _isRun = true;

        _eventGroup.AddListener<UserEventDefine.UserTryInitialize>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserBeginDownloadWebFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryUpdatePackageVersion>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryUpdatePatchManifest>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryDownloadWebFiles>(OnHandleEventMessage);

        ArchitectureLog.Info("开启补丁更新流程...");
        _machine = new StateMachine(this);
        _machine.AddNode<FsmPatchPrepare>();
        _machine.AddNode<FsmCheckNetwork>();
        _machine.AddNode<FsmCheckForceUpdate>();
        _machine.AddNode<FsmCheckVersion>();
        _machine.AddNode<FsmInitialize>();
        _machine.AddNode<FsmUpdateVersion>();
        _machine.AddNode<FsmUpdateManifest>();
        _machine.AddNode<FsmCreateDownloader>();
        _machine.AddNode<FsmDownloadFiles>();
        _machine.AddNode<FsmDownloadOver>();
        _machine.AddNode<FsmLoadHotUpdateDll>();
        _machine.AddNode<FsmClearCache>();
        _machine.AddNode<FsmPatchDone>();
        _machine.Run<FsmPatchPrepare>();
    }

    private void OnHandleEventMessage(IEventMessage message)
    {
        var machine = _machine ?? throw new InvalidOperationException("The patch machine has not been built.");
        switch (message)
        {
            case UserEventDefine.UserTryInitialize:
                machine.ChangeState<FsmInitialize>();
                break;
            case UserEventDefine.UserBeginDownloadWebFiles:
                machine.ChangeState<FsmDownloadFiles>();
                break;
            case UserEventDefine.UserTryUpdatePackageVersion:
                machine.ChangeState<FsmUpdateVersion>();
                break;
            case UserEventDefine.UserTryUpdatePatchManifest:
                machine.ChangeState<FsmUpdateManifest>();
                break;
            case UserEventDefine.UserTryDownloadWebFiles:
                machine.ChangeState<FsmCreateDownloader>();
                break;
            default:
                throw new NotImplementedException(message.GetType().FullName);
        }
    }

    Task ISingleton.OnCreate(object? createParam) => Task.CompletedTask;

    Task ISingleton.OnUpdate()
    {
        _machine?.Update();
        return Task.CompletedTask;
    }

    Task ISingleton.OnDestroy()
    {
        _eventGroup.RemoveAllListener();
        return Task.CompletedTask;
    }
}
