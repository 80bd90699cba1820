/*
 * Checks that the static AssetSystem is bound to the running HeadlessHost: disposing the host
 * aborts what is still queued, and the next host finds neither an initialized system nor the old
 * package.
 */
using Engine;

namespace Assets.Tests;

/// <summary>The asset system as a service of the world it was started in.</summary>
public sealed class AssetSystemWorldTests
{
    /// <summary>
    /// Never sets a result, so it stays in Processing until something aborts it, and it records
    /// that OnAbort was called.
    /// </summary>
    private sealed class EndlessOperation : AssetOperation
    {
        public bool Aborted { get; private set; }

        protected override void OnStart()
        {
        }

        protected override void OnUpdate()
        {
        }

        protected override void OnAbort() => Aborted = true;
    }

    [Fact]
    public void A_world_that_ends_stops_its_running_operations_and_the_next_world_starts_afresh()
    {
        var operation = new EndlessOperation();
        using (var host = new HeadlessHost())
        {
            AssetSystem.Start();
            AssetSystem.CreatePackage("DefaultPackage");
            AssetSystem.Enqueue(operation);
            // The operation starts only as frames run; without them its status would not yet be
            // Processing.
            host.RunFrames(2);
            Assert.Equal(OperationStatus.Processing, operation.Status);
        }

        Assert.True(operation.Aborted);
        Assert.Equal(OperationStatus.Failed, operation.Status);

        using var next = new HeadlessHost();
        Assert.False(AssetSystem.IsInitialized);
        AssetSystem.Start();
        Assert.Null(AssetSystem.FindPackage("DefaultPackage"));
        AssetSystem.Shutdown();
    }
}
