using System.Numerics;
using System.Runtime.InteropServices;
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
    private readonly List<BodyRecord> _bodies = [];
    private readonly Dictionary<Collider, ShapeRecord> _shapeRecords = [];
    private readonly List<ShapeRecord> _shapes = [];

    // Set when something was unregistered or a static body lost its last shape: the next sync sweeps the lists once.
    private bool _bodiesRemoved;
    private bool _shapesRemoved;
    private bool _staticBodiesEmptied;

    // Counts registrations and removals of bodies: a collider looks for its body again only after one.
    private int _bodiesVersion;

    // What the shapes were last brought in line with: the latest change stamp, the bodies' version, and whether a
    // collider joined since. While all still hold, no collider needs a look.
    private long _shapesSeenAt = -1;
    private int _shapesSeenBodies = -1;
    private bool _shapesAdded;
    private List<ContactChange> _changes = [];
    private List<ContactChange> _delivering = [];
    private readonly Dictionary<ContactPair, int> _openEnds = [];
    private readonly List<SceneComponent> _hookTargets = [];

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
        _bodiesVersion++;
        if (_bodyRecords.TryGetValue(body, out var record))
        {
            record.Removed = false;
            return;
        }

        record = new BodyRecord(body.SceneObject, body);
        _bodyRecords.Add(body, record);
        _records.Add(record);
        _bodies.Add(record);
    }

    public void Remove(PhysicsBody body)
    {
        if (_bodyRecords.TryGetValue(body, out var record))
        {
            _bodiesVersion++;
            record.Removed = true;
            _bodiesRemoved = true;
        }
    }

    public void Add(Collider collider)
    {
        if (_shapeRecords.TryGetValue(collider, out var record))
        {
            record.Removed = false;
            _shapesAdded = true;
            return;
        }

        record = new ShapeRecord(collider);
        _shapeRecords.Add(collider, record);
        _shapes.Add(record);
        _shapesAdded = true;
    }

    public void Remove(Collider collider)
    {
        if (_shapeRecords.TryGetValue(collider, out var record))
        {
            record.Removed = true;
            _shapesRemoved = true;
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

    /// <summary>
    /// Brings the bodies of components in line with their transforms. The static bodies that carry colliders of
    /// objects without a body follow their object when one of its colliders is looked at again (see
    /// <see cref="SyncShapes"/>), so a level of still tiles costs nothing here.
    /// </summary>
    private void SyncBodies()
    {
        if (_bodiesRemoved)
        {
            _bodiesRemoved = false;
            DropRemovedBodies();
        }

        foreach (var record in _bodies)
        {
            var component = record.Component!;
            if (record.Backend is null)
            {
                var pose = PoseOf(record.Owner);
                record.Backend = _backend.CreateBody(component.Kind, pose.Position, pose.AngleDegrees * DegreesToRadians);
                record.LastPose = pose;
                record.Stamp = record.Owner.Transform.WorldPlacementStamp;
                record.Backend.Velocity = component.StoredVelocity;
            }
            else
            {
                Follow(record);
            }

            record.Backend.Kind = component.Kind;
            record.Backend.LockRotation = component.LockRotation;
            record.Backend.IgnoreGravity = component.GravityFactor != 1f;
        }
    }

    /// <summary>Moves a body to its object's pose if the object was moved since the body was last placed.</summary>
    private static void Follow(BodyRecord record)
    {
        var stamp = record.Owner.Transform.WorldPlacementStamp;
        if (stamp == record.Stamp)
        {
            return;
        }

        record.Stamp = stamp;
        var pose = PoseOf(record.Owner);
        if (!pose.IsCloseTo(record.LastPose))
        {
            record.Backend!.SetPose(pose.Position, pose.AngleDegrees * DegreesToRadians);
            record.LastPose = pose;
        }
    }

    /// <summary>Takes the unregistered bodies out, all in one pass over the shapes and one over each list.</summary>
    private void DropRemovedBodies()
    {
        var dropped = false;
        foreach (var record in _bodies)
        {
            if (record.Removed)
            {
                record.Dropping = true;
                dropped = true;
            }
        }

        if (!dropped)
        {
            return;
        }

        UnlinkShapesOfDroppingBodies();
        foreach (var record in _bodies)
        {
            if (record.Dropping)
            {
                var component = record.Component!;
                if (record.Backend is { } backend)
                {
                    component.StoredVelocity = backend.Velocity;
                    _backend.DestroyBody(backend);
                    record.Backend = null;
                }

                _bodyRecords.Remove(component);
            }
        }

        _bodies.RemoveAll(static r => r.Dropping);
        _records.RemoveAll(static r => r.Dropping);
    }

    private void SyncShapes()
    {
        if (_shapesRemoved)
        {
            _shapesRemoved = false;
            foreach (var shape in _shapes)
            {
                if (shape.Removed)
                {
                    Detach(shape);
                    _shapeRecords.Remove(shape.Component);
                }
            }

            _shapes.RemoveAll(static shape => shape.Removed);
        }

        // Nothing anywhere moved or changed since the last look but what the last step wrote back, which leaves every
        // shape as it was in its body's frame.
        if (!_shapesAdded && _shapesSeenAt == ChangeStamps.Latest && _shapesSeenBodies == _bodiesVersion)
        {
            return;
        }

        foreach (var shape in _shapes)
        {
            var collider = shape.Component;
            var stamp = collider.Transform.WorldPlacementStamp;
            if (shape.Body is not null && stamp == shape.Stamp && collider.SettingsStamp == shape.SettingsStamp
                && collider.SceneObject.Layer == shape.Layer && _bodiesVersion == shape.BodiesVersion)
            {
                // Nothing that places or shapes it changed since it was last looked at.
                continue;
            }

            var target = OwnerBodyOf(collider) ?? StaticBodyOf(collider.SceneObject);
            if (target.Component is null)
            {
                Follow(target);
            }

            var pose = PoseOf(target.Owner);
            if (shape.Body != target || !shape.Geometry.Matches(collider, pose, GeometryTolerance))
            {
                Detach(shape);
                shape.Body = target;
                target.ShapeCount++;
                shape.Geometry.Set(collider, pose);
                shape.Geometry.AddTo(target.Backend!, shape.Backend, collider);
            }

            shape.Stamp = stamp;
            shape.SettingsStamp = collider.SettingsStamp;
            shape.Layer = collider.SceneObject.Layer;
            shape.BodiesVersion = _bodiesVersion;
        }

        _shapesAdded = false;
        _shapesSeenAt = ChangeStamps.Latest;
        _shapesSeenBodies = _bodiesVersion;
    }

    private void Detach(ShapeRecord shape)
    {
        if (shape.Body is not { } body)
        {
            return;
        }

        body.Backend?.RemoveShape(shape.Backend);
        shape.Backend.Fixture = null;

        body.ShapeCount--;
        if (body.Component is null && body.ShapeCount <= 0)
        {
            _staticBodiesEmptied = true;
        }

        shape.Body = null;
    }

    private void DropEmptyStaticBodies()
    {
        if (!_staticBodiesEmptied)
        {
            return;
        }

        _staticBodiesEmptied = false;
        var dropped = false;
        foreach (var record in _records)
        {
            if (record.Component is null && record.ShapeCount <= 0)
            {
                // No shape refers to it any more: the backend body goes on its own.
                if (record.Backend is { } backend)
                {
                    _backend.DestroyBody(backend);
                    record.Backend = null;
                }

                _staticRecords.Remove(record.Owner);
                record.Dropping = true;
                dropped = true;
            }
        }

        if (dropped)
        {
            _records.RemoveAll(static r => r.Dropping);
        }
    }

    /// <summary>The backend drops a body's shapes with it: the records of those shapes forget them.</summary>
    private void UnlinkShapesOfDroppingBodies()
    {
        foreach (var shape in _shapes)
        {
            if (shape.Body is { Dropping: true } body)
            {
                // Gone with the body's backend: the slot only forgets it.
                shape.Body = null;
                shape.Backend.Fixture = null;
                body.ShapeCount--;
            }
        }
    }

    /// <summary>The nearest registered body on the collider's object or above it.</summary>
    private BodyRecord? OwnerBodyOf(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is PhysicsBody body && _bodyRecords.TryGetValue(body, out var record) && !record.Removed)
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
            Stamp = owner.Transform.WorldPlacementStamp,
        };
        _staticRecords.Add(owner, record);
        _records.Add(record);
        return record;
    }

    private void ApplyGravityFactors()
    {
        var gravity = _backend.Gravity;
        foreach (var record in _bodies)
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
        foreach (var record in _bodies)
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
            record.Stamp = transform.WorldPlacementStamp;
        }

        // Moving bodies moves their shapes with them: what was written back here gives no shape a new look. Nothing
        // else ran since the shapes were synced at the start of the step.
        if (_shapesSeenAt >= 0)
        {
            _shapesSeenAt = ChangeStamps.Latest;
        }
    }

    // Ends are kept too, solid ones included: an end followed by a begin of the same pair is no change at all.
    private void OnContactChange(ContactChange change) => _changes.Add(change);

    private void Deliver()
    {
        if (_changes.Count == 0)
        {
            return;
        }

        // Changes made while delivering (a removal applied by a query) wait for the next step.
        (_delivering, _changes) = (_changes, _delivering);
        MarkContinuedContacts(CollectionsMarshal.AsSpan(_delivering));
        foreach (var change in _delivering)
        {
            // Only solid contacts that begin and trigger overlaps that begin or end have a hook.
            if (change.Continued || (!change.IsTrigger && !change.Begins))
            {
                continue;
            }

            DeliverTo(change.A, change.B, change);
            DeliverTo(change.B, change.A, change);
        }

        _delivering.Clear();
    }

    /// <summary>
    /// A shape made again (mirrored, scaled, moved under its body, changed layer) leaves the backend and comes
    /// back: its contacts end when the old shape goes and begin again when the step finds the new one. Where
    /// the same pair ends and then begins again, the overlap never stopped, and neither change is reported.
    /// </summary>
    private void MarkContinuedContacts(Span<ContactChange> changes)
    {
        for (var i = 0; i < changes.Length; i++)
        {
            var pair = ContactPair.Of(changes[i]);
            if (!changes[i].Begins)
            {
                _openEnds[pair] = i;
            }
            else if (_openEnds.Remove(pair, out var end))
            {
                changes[end].Continued = true;
                changes[i].Continued = true;
            }
        }

        _openEnds.Clear();
    }

    private void DeliverTo(Collider self, Collider other, ContactChange change)
    {
        var obj = self.SceneObject;
        if (obj is null || obj.IsDestroyed || obj.IsDestroyRequested)
        {
            return;
        }

        // The components as they were when delivery began, whatever the hooks add or remove; kept in one list that
        // each delivery appends to and takes back, so none allocates.
        var start = _hookTargets.Count;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            _hookTargets.Add(components[i]);
        }

        try
        {
            DeliverToComponents(obj, start, _hookTargets.Count, other, change);
        }
        finally
        {
            _hookTargets.RemoveRange(start, _hookTargets.Count - start);
        }
    }

    private void DeliverToComponents(SceneObject obj, int start, int end, Collider other, ContactChange change)
    {
        for (var i = start; i < end; i++)
        {
            var component = _hookTargets[i];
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

        /// <summary>The owner's placement stamp when the body was last placed from it or wrote to it.</summary>
        public long Stamp { get; set; } = -1;

        /// <summary>Being taken out in the current sweep.</summary>
        public bool Dropping { get; set; }
    }

    private sealed class ShapeRecord(Collider component)
    {
        public Collider Component { get; } = component;

        public BodyRecord? Body { get; set; }

        /// <summary>Empty while the collider has no backend shape.</summary>
        public BackendShape Backend { get; } = new();

        /// <summary>What the backend shape was last made from; only meaningful while <see cref="Body"/> is set.</summary>
        public ShapeGeometry Geometry { get; } = new();

        public bool Removed { get; set; }

        // What the shape was last made from: the object's placement, the collider's settings, the layer, the bodies.
        public long Stamp { get; set; } = -1;

        public long SettingsStamp { get; set; } = -1;

        public int Layer { get; set; }

        public int BodiesVersion { get; set; } = -1;
    }
}
