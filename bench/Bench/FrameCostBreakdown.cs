using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Where a headless frame's time goes: the frame's fixed cost (no components), 10,000 empty-update components on one
/// object or on one object each, a plain loop over those same components (the cost of where they lie on the heap),
/// and the update pass's loop rebuilt over compact objects of the same shape (the cost of the loop's code alone).
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The host lives from GlobalSetup to GlobalCleanup.")]
public class FrameCostBreakdown
{
    private const int Components = 10_000;

    private HeadlessHost? _host;
    private List<TickingComponent> _components = null!;
    private List<ReplicaComponent> _replicas = null!;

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
        _components = new List<TickingComponent>(Components);
        for (var i = 0; i < Components && World != Layout.NoComponents; i++)
        {
            var owner = World == Layout.OneObjectForAll ? shared : new SceneObject($"o{i}");
            _components.Add(owner.AddComponent<EmptyUpdate>());
        }

        _host.RunFrames(3);

        _replicas = new List<ReplicaComponent>(Components);
        var sharedReplicaOwner = new Holder();
        for (var i = 0; i < Components; i++)
        {
            _replicas.Add(new ReplicaComponent(World == Layout.OneObjectEach ? new Holder() : sharedReplicaOwner));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void HeadlessFrame() => _host!.RunFrame();

    /// <summary>A plain virtual-call loop over the frame's own components, where they lie on the heap.</summary>
    [Benchmark]
    public void PlainCallsOnTheComponents()
    {
        var components = _components;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].Tick();
        }
    }

    /// <summary>The update pass's loop as written: one method for every hook kind, chosen per component inside the try.</summary>
    [Benchmark]
    public void LoopShapedLikeTheUpdatePass() => RunHookReplica(_replicas, ReplicaHook.Update);

    private static void RunHookReplica(List<ReplicaComponent> list, ReplicaHook hook)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (!component.Started || !component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (hook)
                {
                    case ReplicaHook.Update:
                        component.OnUpdate();
                        break;
                    case ReplicaHook.FixedUpdate:
                        component.OnFixedUpdate();
                        break;
                    case ReplicaHook.LateUpdate:
                        component.OnLateUpdate();
                        break;
                    case ReplicaHook.Gui:
                        component.OnGui();
                        break;
                }
            }
            catch (Exception ex)
            {
                Report(component, ex);
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Report(ReplicaComponent component, Exception ex) => Console.Error.WriteLine($"{component.GetType().FullName}: {ex}");

    public enum ReplicaHook
    {
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
        Gui = 8,
    }

    /// <summary>A component's shape as the update pass sees it: flags on itself and on its object, four virtual hooks.</summary>
    public abstract class ReplicaBase(Holder owner)
    {
        private readonly bool _enabled = true;

        public Holder SceneObject { get; } = owner;

        public bool Started { get; } = true;

        public bool IsDestroyed { get; }

        public bool IsActiveAndEnabled => _enabled && SceneObject is { Active: true, Destroyed: false } && !IsDestroyed;

        public virtual void OnUpdate()
        {
        }

        public virtual void OnFixedUpdate()
        {
        }

        public virtual void OnLateUpdate()
        {
        }

        public virtual void OnGui()
        {
        }
    }

    public sealed class ReplicaComponent(Holder owner) : ReplicaBase(owner)
    {
        public override void OnUpdate()
        {
        }
    }

    public sealed class Holder
    {
        public bool Active { get; } = true;

        public bool Destroyed { get; }
    }
}
