namespace TestSupport;

/// <summary>A fault registered with <see cref="FaultRules.Add"/>; tells how many requests it has affected.</summary>
public sealed class FaultRule
{
    private int _hits;

    internal FaultRule(string pathSuffix, Fault fault, int? times)
    {
        PathSuffix = pathSuffix;
        Fault = fault;
        Times = times;
    }

    public string PathSuffix { get; }

    public Fault Fault { get; }

    /// <summary>How many requests it may affect; null for all.</summary>
    public int? Times { get; }

    public int Hits => Volatile.Read(ref _hits);

    /// <summary>Called under the rule list's lock.</summary>
    internal bool TryTake(string path)
    {
        if (!path.EndsWith(PathSuffix, StringComparison.Ordinal) || _hits >= Times)
        {
            return false;
        }
        Interlocked.Increment(ref _hits);
        return true;
    }
}
