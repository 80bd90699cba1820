using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A box or a circle that takes part in physics: solid (bodies push each other and report a collision) or a
/// trigger (overlaps are reported as entered and exited, nothing is pushed). Sizes are in the object's own
/// units, so the shape follows the transform's position, rotation and scale. Its category is the object's layer.
/// Changes take effect at the next fixed step or query.
/// </summary>
public sealed class Collider : SceneComponent
{
    public ColliderShape Shape { get; set; }

    /// <summary>Width and height of a box.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Radius of a circle.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Centre of the shape relative to the object's origin.</summary>
    public Vector2 Offset { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>
    /// How much a solid contact resists sliding (0: none, as for a platformer's character, which would
    /// otherwise stick to a wall it runs into). A contact's friction is the square root of the product of the
    /// two colliders' values, so a collider without friction slides along everything.
    /// </summary>
    public float Friction { get; set; } = DefaultFriction;

    /// <summary>The friction a collider has unless told otherwise.</summary>
    public const float DefaultFriction = 0.2f;

    protected internal override void OnEnable() => PhysicsSystem.For(SceneObject.World).Add(this);

    protected internal override void OnDisable() => PhysicsSystem.Find(SceneObject.World)?.Remove(this);

    public override string ToString() => $"Collider on '{SceneObject?.Name}'";
}
