namespace Framework.Events;

/// <summary>Marks a class as a message of the event bus. Messages carry data only.</summary>
public interface IEventMessage
{
}
