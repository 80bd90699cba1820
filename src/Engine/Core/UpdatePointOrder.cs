namespace Engine;

/// <summary>Order of the work run at the frame's update point, after the awaited continuations.</summary>
public static class UpdatePointOrder
{
    public const int Assets = 100;
    public const int EventBus = 200;
}
