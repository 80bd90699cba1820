using Framework.Events;

/// <summary>Scene changes that the downloaded game sends; <see cref="HotUpdateGameManager"/> answers the home scene.</summary>
public class SceneEventDefine
{
    public class ChangeToHomeScene : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new ChangeToHomeScene());
    }

    public class ChangeToBattleScene : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new ChangeToBattleScene());
    }
}
