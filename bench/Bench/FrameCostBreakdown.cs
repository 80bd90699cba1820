using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Where a headless frame's time goes: the frame's fixed cost (no components), 10,000 empty-update components on one
/// object or on one object each, and a loop doing the per-component checks the update pass does before each call.
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The host lives from GlobalSetup to GlobalCleanup.")]
public class FrameCostBreakdown
{
    private const int Components = 10_000;

    private HeadlessHost? _host;
    private CheckedCallee[] _checked = null!;
    private FrameBenchmarks.Callee[] _callees = null!;

    public enum Layout
    {
        NoComponents,
        OneObjectForAll,
        OneObjectEach,
    }

    [Params(Layout.NoComponents, Layout.OneObjectForAll, Layout.OneObjectEach)]
    public Layout World { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        _host = new HeadlessHost();
        var shared = new SceneObject("shared");
        for (var i = 0; i < Components && World != Layout.NoComponents; i++)
        {
            var owner = World == Layout.OneObjectForAll ? shared : new SceneObject($"o{i}");
            owner.AddComponent<EmptyUpdate>();
        }

        _host.RunFrames(3);

        _checked = new CheckedCallee[Components];
        _callees = new FrameBenchmarks.Callee[Components];
        for (var i = 0; i < Components; i++)
        {
            _checked[i] = new CheckedCallee(new Holder());
            _callees[i] = new OutOfLineCallee();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void HeadlessFrame() => _host!.RunFrame();

    /// <summary>The same virtual calls as the plain loop, but to a method the JIT may not inline.</summary>
    [Benchmark]
    public void PlainCallsNotInlined()
    {
        var callees = _callees;
        for (var i = 0; i < callees.Length; i++)
        {
            callees[i].Call();
        }
    }

    /// <summary>Started, enabled, owner active and not destroyed, self not destroyed, then the call inside a try.</summary>
    [Benchmark]
    public void ChecksLikeTheUpdatePass()
    {
        var list = _checked;
        for (var i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (!c.Started || !(c.Enabled && c.Owner is { Active: true, Destroyed: false } && !c.Destroyed))
            {
                continue;
            }

            try
            {
                c.Call();
            }
            catch (InvalidOperationException)
            {
                throw;
            }
        }
    }

    public sealed class OutOfLineCallee : FrameBenchmarks.Callee
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public override void Call()
        {
        }
    }

    public sealed class Holder
    {
        public bool Active { get; } = true;

        public bool Destroyed { get; }
    }

    public class CheckedCallee(Holder owner)
    {
        public Holder Owner { get; } = owner;

        public bool Started { get; } = true;

        public bool Enabled { get; } = true;

        public bool Destroyed { get; }

        public virtual void Call()
        {
        }
    }
}
