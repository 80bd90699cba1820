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
    /// A clone copies its original's count, but its own collider reports the overlaps it has: it counts from
    /// nothing, as every sensor starts.
    /// </summary>
    protected override void OnCreate() => EnterCount = 0;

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
