namespace Engine;

/// <summary>The world's clock readings for the current frame.</summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;

    /// <summary>The longest real frame the clock accepts; a longer stall (a debugger, a slow disk) is cut to this.</summary>
    public float MaxDelta { get; set; } = 0.25f;

    /// <summary>Length of one fixed step in seconds of scaled time.</summary>
    public float FixedDelta { get; set; } = 0.02f;

    /// <summary>Scale applied to frame time; 0 stops scaled time (and everything that waits on it).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            }

            _timeScale = value;
        }
    }

    public float UnscaledDelta { get; private set; }

    /// <summary>Scaled delta of this frame (the fixed step while fixed-step hooks run).</summary>
    public float Delta => InFixedStep ? FixedDelta : UnscaledDelta * _timeScale;

    public float ScaledFrameDelta => UnscaledDelta * _timeScale;

    /// <summary>Scaled seconds since the world started.</summary>
    public double Elapsed { get; private set; }

    public double UnscaledElapsed { get; private set; }

    public int FrameCount { get; private set; }

    internal bool InFixedStep { get; set; }

    internal float FixedAccumulator { get; set; }

    internal void Advance(float unscaledDelta)
    {
        UnscaledDelta = Math.Clamp(unscaledDelta, 0f, MaxDelta);
        FrameCount++;
        Elapsed += ScaledFrameDelta;
        UnscaledElapsed += UnscaledDelta;
        FixedAccumulator += ScaledFrameDelta;
    }
}
