using Engine;
using Engine.Physics;

namespace Vantorin;

/// <summary>Counts the colliders on the target layers that overlap this object's trigger.</summary>
public sealed class Trigger2DCheck : SceneComponent
{
    /// <summary>Bit n set: colliders on layer n count.</summary>
    public int TargetLayers;

    public int EnterCount;

    public bool Triggered => EnterCount > 0;

    /// <summary>True when the object's layer bit is in the mask; layer 31 never is, its bit being the sign.</summary>
    public static bool IsInLayerMask(SceneObject obj, int mask)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return ((1 << obj.Layer) & mask) > 0;
    }

    /// <summary>
    /// A sensor that was off heard none of its exits, and a clone copies its original's count: either way the
    /// overlaps it has now are reported after the next step, so it counts from nothing.
    /// </summary>
    protected override void OnEnable() => EnterCount = 0;

    protected override void OnTriggerEntered(Collider other)
    {
        if (IsInLayerMask(other.SceneObject, TargetLayers))
        {
            EnterCount++;
        }
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (IsInLayerMask(other.SceneObject, TargetLayers))
        {
            EnterCount--;
        }
    }
}
