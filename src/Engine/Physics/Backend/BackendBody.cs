using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Physics.Backend;

/// <summary>One body of the backend world, with the shapes fixed to it.</summary>
internal sealed class BackendBody
{
    // Every category: the library's own "all" leaves out the 32nd bit, so layer 31 would touch nothing.
    private const Category EveryCategory = (Category)(-1);

    // The backend copies a polygon's points into a shape of its own: one list per world serves every polygon.
    private readonly Vertices _scratch;

    internal BackendBody(Body body, Vertices scratch)
    {
        Body = body;
        _scratch = scratch;
    }

    internal Body Body { get; }

    public NVector2 Position => PhysicsBackend.Convert(Body.Position);

    public float AngleRadians => Body.Rotation;

    public NVector2 Velocity
    {
        get => PhysicsBackend.Convert(Body.LinearVelocity);
        set => Body.LinearVelocity = PhysicsBackend.Convert(value);
    }

    public float Mass => Body.Mass;

    public BodyKind Kind
    {
        set
        {
            var type = PhysicsBackend.ToBodyType(value);
            if (Body.BodyType != type)
            {
                Body.BodyType = type;
            }
        }
    }

    public bool LockRotation
    {
        set
        {
            if (Body.FixedRotation != value)
            {
                Body.FixedRotation = value;
            }
        }
    }

    public bool IgnoreGravity
    {
        set => Body.IgnoreGravity = value;
    }

    public void SetPose(NVector2 position, float angleRadians) => Body.SetTransform(PhysicsBackend.Convert(position), angleRadians);

    public void ApplyForce(NVector2 force) => Body.ApplyForce(PhysicsBackend.Convert(force));

    /// <summary>Adds a convex polygon (counter-clockwise, in the body's frame) into the slot.</summary>
    public void AddPolygon(BackendShape slot, ReadOnlySpan<NVector2> vertices, bool trigger, int layer, float friction, Collider owner)
    {
        _scratch.Clear();
        foreach (var v in vertices)
        {
            _scratch.Add(PhysicsBackend.Convert(v));
        }

        Add(slot, new PolygonShape(_scratch, trigger ? 0f : 1f), trigger, layer, friction, owner);
        _scratch.Clear();
    }

    /// <summary>Adds a circle (centre in the body's frame) into the slot.</summary>
    public void AddCircle(BackendShape slot, NVector2 center, float radius, bool trigger, int layer, float friction, Collider owner)
    {
        var shape = new CircleShape(radius, trigger ? 0f : 1f) { Position = PhysicsBackend.Convert(center) };
        Add(slot, shape, trigger, layer, friction, owner);
    }

    /// <summary>Removes the slot's shape and empties the slot; contacts it had end at once (reported as ended).</summary>
    public void RemoveShape(BackendShape slot)
    {
        if (slot.Fixture is { } fixture)
        {
            Body.Remove(fixture);
            slot.Fixture = null;
        }
    }

    private void Add(BackendShape slot, Shape shape, bool trigger, int layer, float friction, Collider owner)
    {
        var fixture = Body.CreateFixture(shape);
        fixture.IsSensor = trigger;
        fixture.Friction = friction;
        fixture.CollisionCategories = (Category)(1 << layer);
        fixture.CollidesWith = EveryCategory;
        fixture.Tag = owner;
        slot.Fixture = fixture;
    }
}
