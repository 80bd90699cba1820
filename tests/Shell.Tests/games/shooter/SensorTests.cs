/*
 * Checks how Trigger2DCheck counts the colliders that overlap it. Two helpers build a square
 * trigger at the origin and weightless boxes on chosen layers. Each test then moves, destroys,
 * deactivates or clones objects and runs three frames, so that the physics can report the change
 * before EnterCount is read.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace Vantorin.Tests;

public sealed class SensorTests : IDisposable
{
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The trigger spans -1 to 1 on both axes. Its mask has one bit per layer, so 1 &lt;&lt; 6
    /// selects layer 6 and -1 sets all 32 bits.
    /// </summary>
    private static Trigger2DCheck Sensor(int mask)
    {
        var obj = new SceneObject("Sensor");
        obj.AddComponent(new Collider { Size = new Vector2(2f, 2f), IsTrigger = true });
        var check = obj.AddComponent<Trigger2DCheck>();
        check.TargetLayers = mask;
        return check;
    }

    /// <summary>
    /// Without gravity the box stays where it is put, so the count changes only when a test changes
    /// something. The body is there to let the physics track the box.
    /// </summary>
    private static SceneObject FloatingBox(int layer, float x)
    {
        var obj = new SceneObject("Box") { Layer = layer };
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        obj.AddComponent(new Collider { Size = new Vector2(0.5f, 0.5f) });
        obj.AddComponent(new PhysicsBody { GravityFactor = 0f });
        return obj;
    }

    [Theory]
    [InlineData(6, 1 << 6, 1)]
    [InlineData(7, 1 << 6, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(30, 1 << 30, 1)]
    [InlineData(5, -1, 1)]
    [InlineData(31, -1, 0)]
    [InlineData(31, int.MinValue, 0)]
    public void A_sensor_counts_only_colliders_on_its_target_layers_and_never_one_on_layer_31(int layer, int mask, int counted)
    {
        // Layer 31 is expected to count zero although both masks used with it contain its bit;
        // int.MinValue is that bit alone. IsInLayerMask has to give the same answer as the count.
        var sensor = Sensor(mask);
        var box = FloatingBox(layer, 0f);

        _world.RunFrames(3);
        Assert.Equal(counted, sensor.EnterCount);
        Assert.Equal(counted > 0, sensor.Triggered);
        Assert.Equal(counted > 0, Trigger2DCheck.IsInLayerMask(box, mask));

        box.Transform.Position = new Vector3(10f, 0f, 0f);
        _world.RunFrames(3);
        Assert.Equal(0, sensor.EnterCount);
    }

    [Fact]
    public void A_sensor_counts_every_overlapping_collider_and_each_exit()
    {
        var sensor = Sensor(1 << 6);
        // The first two boxes lie inside the trigger and on its layer. The third overlaps too but
        // is on layer 7, so the count is 2, not 3.
        var boxes = new[] { FloatingBox(6, -0.5f), FloatingBox(6, 0.5f), FloatingBox(7, 0f) };
        _world.RunFrames(3);
        Assert.Equal(2, sensor.EnterCount);

        // Destroying a box and merely deactivating one must both count as an exit, or the sensor
        // would stay triggered by something no longer there.
        boxes[0].Destroy();
        _world.RunFrames(3);
        Assert.Equal(1, sensor.EnterCount);
        boxes[1].SetActive(false);
        _world.RunFrames(3);
        Assert.Equal(0, sensor.EnterCount);
    }

    [Fact]
    public void A_clone_of_a_counting_sensor_counts_only_its_own_overlaps()
    {
        var sensor = Sensor(1 << 6);
        FloatingBox(6, 0f);
        _world.RunFrames(3);
        Assert.Equal(1, sensor.EnterCount);

        var clone = SceneObject.Instantiate(sensor.SceneObject).GetComponent<Trigger2DCheck>()!;
        // Moved away before a frame runs, so the clone has not met the box yet. A count copied
        // from the source would show as 1 here instead of 0.
        clone.Transform.Position = new Vector3(20f, 0f, 0f);
        _world.RunFrames(3);
        Assert.Equal((1, 0), (sensor.EnterCount, clone.EnterCount));

        clone.Transform.Position = Vector3.Zero;
        _world.RunFrames(3);
        Assert.Equal((1, 1), (sensor.EnterCount, clone.EnterCount));
    }
}
