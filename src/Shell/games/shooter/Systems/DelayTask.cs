namespace Vantorin;

/// <summary>One scheduled callback of the time system.</summary>
public sealed class DelayTask
{
    public float Seconds { get; set; }

    public Action? OnFinish { get; set; }

    public float StartSeconds { get; set; }

    public float FinishSeconds { get; set; }

    public DelayTaskState State { get; set; }
}
