namespace Engine;

/// <summary>
/// Counts frame deltas towards a length of scaled time. The sum is kept in double with a microsecond of
/// tolerance, so that ten frames of 0.1 s make one second instead of falling a rounding error short.
/// </summary>
internal sealed class ScaledTimer(double seconds)
{
    private const double Tolerance = 1e-6;
    private double _elapsed;

    public bool Advance(float scaledDelta)
    {
        _elapsed += scaledDelta;
        return _elapsed + Tolerance >= seconds;
    }
}
