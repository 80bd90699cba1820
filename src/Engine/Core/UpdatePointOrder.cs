namespace Engine;

/// <summary>
/// Order of the phases of the frame's update point that follow the awaited continuations: first the queued
/// operations (loads, downloads), bounded by their time slice, then the posted messages.
/// </summary>
public static class UpdatePointOrder
{
    public const int QueuedOperations = 100;
    public const int PostedMessages = 200;
}
