using Framework.Events;

/// <summary>
/// The immediate send of the user events. Before the launch has started the event bus nobody can be listening,
/// so a user event sent then does nothing instead of failing the button that sent it.
/// </summary>
internal static class UserEventSend
{
    public static void Send(IEventMessage message)
    {
        if (EventBus.IsInitialized)
        {
            EventBus.SendMessage(message);
        }
    }
}
