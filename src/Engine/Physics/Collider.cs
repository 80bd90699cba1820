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
    private ColliderShape _shape;
    private Vector2 _size = Vector2.One;
    private float _radius = 0.5f;
    private Vector2 _offset;
    private bool _isTrigger;
    private float _friction = DefaultFriction;

    public ColliderShape Shape
    {
        get => _shape;
        set => Set(ref _shape, value);
    }

    /// <summary>Width and height of a box.</summary>
    public Vector2 Size
    {
        get => _size;
        set => Set(ref _size, value);
    }

    /// <summary>Radius of a circle.</summary>
    public float Radius
    {
        get => _radius;
        set => Set(ref _radius, value);
    }

    /// <summary>Centre of the shape relative to the object's origin.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => Set(ref _offset, value);
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set => Set(ref _isTrigger, value);
    }

    /// <summary>
    /// How much a solid contact resists sliding (0: none, as for a platformer's character, which would
    /// otherwise stick to a wall it runs into). A contact's friction is the square root of the product of the
    /// two colliders' values, so a collider without friction slides along everything.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set => Set(ref _friction, value);
    }

    /// <summary>The friction a collider has unless told otherwise.</summary>
    public const float DefaultFriction = 0.2f;

    /// <summary>When the settings above last changed, so that the physics looks at the shape again only after a change.</summary>
    internal long SettingsStamp { get; private set; }

    protected internal override void OnEnable() => PhysicsSystem.For(SceneObject.World).Add(this);

    protected internal override void OnDisable() => PhysicsSystem.Find(SceneObject.World)?.Remove(this);

    public override string ToString() => $"Collider on '{SceneObject?.Name}'";

    private void Set<T>(ref T field, T value)
    {
        field = value;
        SettingsStamp = ChangeStamps.Next();
    }
}
