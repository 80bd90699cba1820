namespace Engine;

/// <summary>Shortcuts to the running world's clock.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame.</summary>
    public static float DeltaTime => World.Current.Time.Delta;

    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDelta;

    public static float TimeScale
    {
        get => World.Current.Time.TimeScale;
        set => World.Current.Time.TimeScale = value;
    }

    /// <summary>Scaled seconds since start.</summary>
    public static float Elapsed => (float)World.Current.Time.Elapsed;

    public static float FixedDeltaTime
    {
        get => World.Current.Time.FixedDelta;
        set => World.Current.Time.FixedDelta = value;
    }

    public static int FrameCount => World.Current.Time.FrameCount;
}
