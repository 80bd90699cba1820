using System.Numerics;
using Engine.Physics.Backend;

namespace Engine.Physics;

/// <summary>
/// The physics of one world, a service of that world, stepped at the fixed step after the fixed-update hooks. Bodies and colliders
/// only register and unregister themselves; the backend world is brought in line with them at one point,
/// <see cref="Sync"/>, at the start of each step and before each query. So additions and removals made in
/// callbacks, or anywhere else in the frame, never meet a locked backend.
/// </summary>
internal sealed class PhysicsSystem : IFixedStepSystem
{
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    private const float AngleToleranceDegrees = 1e-3f;
    private const float GeometryTolerance = 1e-5f;
    private const float DegreesToRadians = MathF.PI / 180f;

    private readonly PhysicsBackend _backend;
    private readonly Dictionary<PhysicsBody, BodyRecord> _bodyRecords = [];
    private readonly Dictionary<SceneObject, BodyRecord> _staticRecords = [];
    private readonly List<BodyRecord> _records = [];
    private readonly Dictionary<Collider, ShapeRecord> _shapeRecords = [];
    private readonly List<ShapeRecord> _shapes = [];
    private List<ContactChange> _changes = [];
    private List<ContactChange> _delivering = [];

    private PhysicsSystem() => _backend = new PhysicsBackend(DefaultGravity, OnContactChange);

    public Vector2 Gravity
    {
        get => _backend.Gravity;
        set => _backend.Gravity = value;
    }

    /// <summary>The world's physics, a service of the world added on first use; as a fixed-step system it steps from then on.</summary>
    public static PhysicsSystem For(World world) => world.Services.GetOrAdd(static _ => new PhysicsSystem());

    /// <summary>The world's physics if anything has used it yet.</summary>
    public static PhysicsSystem? Find(World world) => world.Services.TryGet<PhysicsSystem>(out var system) ? system : null;

    public void Add(PhysicsBody body)
    {
        if (_bodyRecords.TryGetValue(body, out var record))
        {
            record.Removed = false;
            return;
        }

        record = new BodyRecord(body.SceneObject, body);
        _bodyRecords.Add(body, record);
        _records.Add(record);
    }

    public void Remove(PhysicsBody body)
    {
        if (_bodyRecords.TryGetValue(body, out var record))
        {
            record.Removed = true;
        }
    }

    public void Add(Collider collider)
    {
        if (_shapeRecords.TryGetValue(collider, out var record))
        {
            record.Removed = false;
            return;
        }

        record = new ShapeRecord(collider);
        _shapeRecords.Add(collider, record);
        _shapes.Add(record);
    }

    public void Remove(Collider collider)
    {
        if (_shapeRecords.TryGetValue(collider, out var record))
        {
            record.Removed = true;
        }
    }

    public Vector2? VelocityOf(PhysicsBody body) =>
        _bodyRecords.TryGetValue(body, out var record) && record.Backend is { } backend && !record.Removed ? backend.Velocity : null;

    public void SetVelocity(PhysicsBody body, Vector2 velocity)
    {
        if (_bodyRecords.TryGetValue(body, out var record) && record.Backend is { } backend && !record.Removed)
        {
            backend.Velocity = velocity;
        }
    }

    /// <summary>The collider containing the point (triggers included), or null.</summary>
    public Collider? ColliderAt(Vector2 point)
    {
        Sync();
        return _backend.ColliderAt(point);
    }

    public void Step(float fixedDelta)
    {
        Sync();
        ApplyGravityFactors();
        _backend.Step(fixedDelta);
        WriteBack();
        Deliver();
    }

    /// <summary>Applies registrations, removals, moved transforms and changed shapes to the backend.</summary>
    private void Sync()
    {
        if (_backend.IsLocked)
        {
            return;
        }

        SyncBodies();
        SyncShapes();
        DropEmptyStaticBodies();
    }

    private void SyncBodies()
    {
        for (var i = _records.Count - 1; i >= 0; i--)
        {
            var record = _records[i];
            if (record.Component is not { } component || !record.Removed)
            {
                continue;
            }

            if (record.Backend is { } backend)
            {
                component.StoredVelocity = backend.Velocity;
                DestroyBackendBody(record);
            }

            _bodyRecords.Remove(component);
            _records.RemoveAt(i);
        }

        foreach (var record in _records)
        {
            var pose = PoseOf(record.Owner);
            if (record.Backend is null)
            {
                record.Backend = _backend.CreateBody(record.Component?.Kind ?? BodyKind.Static, pose.Position, pose.AngleDegrees * DegreesToRadians);
                record.LastPose = pose;
                if (record.Component is { } fresh)
                {
                    record.Backend.Velocity = fresh.StoredVelocity;
                }
            }
            else if (!pose.IsCloseTo(record.LastPose))
            {
                record.Backend.SetPose(pose.Position, pose.AngleDegrees * DegreesToRadians);
                record.LastPose = pose;
            }

            if (record.Component is { } component)
            {
                record.Backend.Kind = component.Kind;
                record.Backend.LockRotation = component.LockRotation;
                record.Backend.IgnoreGravity = component.GravityFactor != 1f;
            }
        }
    }

    private void SyncShapes()
    {
        for (var i = _shapes.Count - 1; i >= 0; i--)
        {
            var shape = _shapes[i];
            if (!shape.Removed)
            {
                continue;
            }

            Detach(shape);
            _shapeRecords.Remove(shape.Component);
            _shapes.RemoveAt(i);
        }

        foreach (var shape in _shapes)
        {
            var target = OwnerBodyOf(shape.Component) ?? StaticBodyOf(shape.Component.SceneObject);
            var geometry = ShapeGeometry.Of(shape.Component, PoseOf(target.Owner));
            if (shape.Body == target && geometry.IsCloseTo(shape.Geometry, GeometryTolerance))
            {
                continue;
            }

            Detach(shape);
            shape.Body = target;
            target.ShapeCount++;
            shape.Geometry = geometry;
            shape.Backend = geometry.AddTo(target.Backend!, shape.Component);
        }
    }

    private void Detach(ShapeRecord shape)
    {
        if (shape.Body is not { } body)
        {
            return;
        }

        if (shape.Backend is { } fixture && body.Backend is { } backend)
        {
            backend.RemoveShape(fixture);
        }

        body.ShapeCount--;
        shape.Body = null;
        shape.Backend = null;
        shape.Geometry = null;
    }

    private void DropEmptyStaticBodies()
    {
        for (var i = _records.Count - 1; i >= 0; i--)
        {
            var record = _records[i];
            if (record.Component is null && record.ShapeCount <= 0)
            {
                DestroyBackendBody(record);
                _staticRecords.Remove(record.Owner);
                _records.RemoveAt(i);
            }
        }
    }

    private void DestroyBackendBody(BodyRecord record)
    {
        if (record.Backend is null)
        {
            return;
        }

        // The backend drops the body's shapes with it.
        foreach (var shape in _shapes)
        {
            if (shape.Body == record)
            {
                shape.Body = null;
                shape.Backend = null;
                shape.Geometry = null;
                record.ShapeCount--;
            }
        }

        _backend.DestroyBody(record.Backend);
        record.Backend = null;
    }

    /// <summary>The nearest registered body on the collider's object or above it.</summary>
    private BodyRecord? OwnerBodyOf(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.Owner.Components)
            {
                if (component is PhysicsBody body && _bodyRecords.TryGetValue(body, out var record) && !record.Removed)
                {
                    return record;
                }
            }
        }

        return null;
    }

    private BodyRecord StaticBodyOf(SceneObject owner)
    {
        if (_staticRecords.TryGetValue(owner, out var record))
        {
            return record;
        }

        var pose = PoseOf(owner);
        record = new BodyRecord(owner, null)
        {
            Backend = _backend.CreateBody(BodyKind.Static, pose.Position, pose.AngleDegrees * DegreesToRadians),
            LastPose = pose,
        };
        _staticRecords.Add(owner, record);
        _records.Add(record);
        return record;
    }

    private void ApplyGravityFactors()
    {
        var gravity = _backend.Gravity;
        foreach (var record in _records)
        {
            if (record is { Component: { Kind: BodyKind.Dynamic } component, Backend: { } backend }
                && component.GravityFactor != 1f && component.GravityFactor != 0f)
            {
                backend.ApplyForce(gravity * (component.GravityFactor * backend.Mass));
            }
        }
    }

    private void WriteBack()
    {
        foreach (var record in _records)
        {
            if (record is not { Component: { Kind: not BodyKind.Static } component, Backend: { } backend })
            {
                continue;
            }

            var transform = record.Owner.Transform;
            var position = backend.Position;
            transform.Position = new Vector3(position, transform.Position.Z);
            var angle = backend.AngleRadians / DegreesToRadians;
            if (!component.LockRotation && MathF.Abs(BodyPose.AngleBetween(angle, record.LastPose.AngleDegrees)) > AngleToleranceDegrees)
            {
                transform.Rotation = Transform.RotationZ(angle);
            }

            // What the transform now reads, so that only a move made by code counts as a move before the next step.
            record.LastPose = PoseOf(record.Owner);
        }
    }

    private void OnContactChange(ContactChange change)
    {
        // Only solid contacts that begin and trigger overlaps that begin or end have a hook.
        if (change.IsTrigger || change.Begins)
        {
            _changes.Add(change);
        }
    }

    private void Deliver()
    {
        if (_changes.Count == 0)
        {
            return;
        }

        // Changes made while delivering (a removal applied by a query) wait for the next step.
        (_delivering, _changes) = (_changes, _delivering);
        foreach (var change in _delivering)
        {
            DeliverTo(change.A, change.B, change);
            DeliverTo(change.B, change.A, change);
        }

        _delivering.Clear();
    }

    private static void DeliverTo(Collider self, Collider other, ContactChange change)
    {
        var obj = self.SceneObject;
        if (obj is null || obj.IsDestroyed || obj.IsDestroyRequested)
        {
            return;
        }

        foreach (var component in obj.Components.ToArray())
        {
            if (!component.IsLive)
            {
                continue;
            }

            try
            {
                if (!change.IsTrigger)
                {
                    component.OnCollisionBegan(other);
                }
                else if (change.Begins)
                {
                    component.OnTriggerEntered(other);
                }
                else
                {
                    component.OnTriggerExited(other);
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{component.GetType().FullName} on '{obj.Name}' failed", ex);
            }
        }
    }

    private static BodyPose PoseOf(SceneObject owner)
    {
        var position = owner.Transform.Position;
        return new BodyPose(new Vector2(position.X, position.Y), owner.Transform.AngleZ);
    }

    private sealed class BodyRecord(SceneObject owner, PhysicsBody? component)
    {
        public SceneObject Owner { get; } = owner;

        /// <summary>Null for the static body that carries the colliders of an object without a body.</summary>
        public PhysicsBody? Component { get; } = component;

        public BackendBody? Backend { get; set; }

        public BodyPose LastPose { get; set; }

        public int ShapeCount { get; set; }

        public bool Removed { get; set; }
    }

    private sealed class ShapeRecord(Collider component)
    {
        public Collider Component { get; } = component;

        public BodyRecord? Body { get; set; }

        public BackendShape? Backend { get; set; }

        public ShapeGeometry? Geometry { get; set; }

        public bool Removed { get; set; }
    }
}
