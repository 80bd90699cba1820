using Engine;
using Framework.Events;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>
/// The downloaded game's starting point. The shell never creates it: the downloaded code does, through the
/// singleton driver, and calls <see cref="Run"/>. Its machine initialises the object pool, then loads, makes and
/// keeps the downloaded entry object "HotUpdateLuncher"; a <see cref="SceneEventDefine.ChangeToHomeScene"/> enters
/// that step again.
/// </summary>
public sealed class HotUpdateGameManager : SingletonInstance<HotUpdateGameManager>, ISingleton
{
    private bool _isRun;

    // A field initialiser, so the group exists before the base constructor registers the instance.
    private readonly EventGroup _eventGroup = new();
    private StateMachine? _machine;

    // Made only by the singleton driver, which the downloaded code asks for it.
    private HotUpdateGameManager()
    {
    }

    /// <summary>The game machine; null until <see cref="Run"/>.</summary>
    public StateMachine? Machine => _machine;

    /// <summary>Starts the game machine; a second call only warns.</summary>
    public void Run()
    {
        if (_isRun)
        {
            Log.Warning("补丁更新已经正在进行中!");
            return;
        }

        _isRun = true;
        _eventGroup.AddListener<SceneEventDefine.ChangeToHomeScene>(OnHandleEventMessage);
        _eventGroup.AddListener<SceneEventDefine.ChangeToBattleScene>(OnHandleEventMessage);
        Log.Info("开启游戏流程...");
        _machine = new StateMachine(this);
        _machine.AddNode<FsmInitGame>();
        _machine.AddNode<FsmLunchHotUpdate>();
        _machine.Run<FsmInitGame>();
    }

    /// <summary>Enters the entry-object step again on <see cref="SceneEventDefine.ChangeToHomeScene"/>; every other message is ignored.</summary>
    public void OnHandleEventMessage(IEventMessage? message)
    {
        if (message is SceneEventDefine.ChangeToHomeScene)
        {
            _machine?.ChangeState<FsmLunchHotUpdate>();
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
