namespace TestSupport;

/// <summary>The faults a <see cref="TestContentServer"/> injects; safe to change while requests are served.</summary>
public sealed class FaultRules
{
    private readonly Lock _gate = new();
    private readonly List<FaultRule> _rules = [];

    /// <summary>
    /// Applies <paramref name="fault"/> to requests whose path (without the query) ends with <paramref name="pathSuffix"/>;
    /// the first matching rule with uses left wins. <paramref name="times"/> limits how many requests it affects (null: all).
    /// </summary>
    public FaultRule Add(string pathSuffix, Fault fault, int? times = null)
    {
        ArgumentNullException.ThrowIfNull(pathSuffix);
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentOutOfRangeException.ThrowIfNegative(fault.DelayMs);
        ArgumentOutOfRangeException.ThrowIfNegative(fault.TruncateAfterBytes ?? 0);
        ArgumentOutOfRangeException.ThrowIfNegative(fault.CorruptAtByte ?? 0);
        ArgumentOutOfRangeException.ThrowIfNegative(times ?? 0);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fault.TrickleBytesPerSecond ?? 1);
        var rule = new FaultRule(pathSuffix, fault, times);
        lock (_gate)
        {
            _rules.Add(rule);
        }
        return rule;
    }

    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
        }
    }

    /// <summary>Finds the fault for a request and counts it against its rule.</summary>
    internal Fault? Take(string path)
    {
        lock (_gate)
        {
            foreach (var rule in _rules)
            {
                if (rule.TryTake(path))
                {
                    return rule.Fault;
                }
            }
        }
        return null;
    }
}
