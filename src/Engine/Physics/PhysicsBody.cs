using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Makes its scene object move under physics. The colliders of this object and of its descendants (down to
/// the next body) are its shapes; colliders with no body on or above their object form a static body of their
/// own. The body follows the transform when code moves it and writes its position (and rotation) back after
/// each step. Changes of kind take effect at the next fixed step.
/// </summary>
public sealed class PhysicsBody : SceneComponent
{
    private Vector2 _velocity;

    public BodyKind Kind { get; set; } = BodyKind.Dynamic;

    /// <summary>Multiplies the world's gravity for this body (0: floats, 1: falls normally).</summary>
    public float GravityFactor { get; set; } = 1f;

    /// <summary>Keeps the body from turning, whatever its contacts do.</summary>
    public bool LockRotation { get; set; }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => System?.VelocityOf(this) ?? _velocity;
        set
        {
            _velocity = value;
            System?.SetVelocity(this, value);
        }
    }

    /// <summary>The velocity kept while the body is outside the physics world (before its first step, while inactive).</summary>
    internal Vector2 StoredVelocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    private PhysicsSystem? System => SceneObject is { } obj ? PhysicsSystem.Find(obj.World) : null;

    protected internal override void OnEnable() => PhysicsSystem.For(SceneObject.World).Add(this);

    protected internal override void OnDisable() => PhysicsSystem.Find(SceneObject.World)?.Remove(this);
}
