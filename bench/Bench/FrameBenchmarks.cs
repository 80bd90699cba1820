using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The engine's per-frame cost with many components whose update hook does nothing, at 1,000, 10,000 and 100,000
/// components. The baseline is the plain loop of virtual calls over the frame's own components, where they lie on the
/// heap; the same calls on small objects packed together are the lower limit. Goal: a frame within 1.3x the plain
/// loop over the components, and no allocation in a steady frame.
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The host lives from GlobalSetup to GlobalCleanup.")]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;
    private Callee[] _callees = null!;
    private TickingComponent[] _components = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        _host = new HeadlessHost();
        _components = new TickingComponent[Components];
        for (var i = 0; i < Components; i++)
        {
            _components[i] = new SceneObject($"o{i}").AddComponent<EmptyUpdate>();
        }

        // Past the start hooks and list growth: every later frame is a steady one.
        _host.RunFrames(3);

        _callees = new Callee[Components];
        for (var i = 0; i < Components; i++)
        {
            _callees[i] = new EmptyCallee();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The lower limit: the same number of calls on small objects allocated one after another.</summary>
    [Benchmark]
    public void PlainVirtualCalls()
    {
        var callees = _callees;
        for (var i = 0; i < callees.Length; i++)
        {
            callees[i].Call();
        }
    }

    [Benchmark]
    public void HeadlessFrame() => _host.RunFrame();

    /// <summary>The plain loop over the frame's own components, where they lie on the heap.</summary>
    [Benchmark(Baseline = true)]
    public void PlainVirtualCallsOnTheComponents()
    {
        var components = _components;
        for (var i = 0; i < components.Length; i++)
        {
            components[i].Tick();
        }
    }

    public abstract class Callee
    {
        public abstract void Call();
    }

    public sealed class EmptyCallee : Callee
    {
        public override void Call()
        {
        }
    }
}
