using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Physics.Backend;

/// <summary>
/// The physics world behind the engine's bodies and colliders. Only this folder knows the solver library;
/// everything it hands out speaks the engine's own types.
/// </summary>
internal sealed class PhysicsBackend
{
    private readonly nkast.Aether.Physics2D.Dynamics.World _world;
    private readonly Action<ContactChange> _report;
    private readonly nkast.Aether.Physics2D.Common.Vertices _scratch = new(4);

    public PhysicsBackend(NVector2 gravity, Action<ContactChange> report)
    {
        _report = report;
        _world = new nkast.Aether.Physics2D.Dynamics.World(Convert(gravity));
        _world.ContactManager.BeginContact += OnBeginContact;
        _world.ContactManager.EndContact += OnEndContact;
    }

    public NVector2 Gravity
    {
        get => Convert(_world.Gravity);
        set => _world.Gravity = Convert(value);
    }

    /// <summary>True while a step runs: bodies and shapes cannot be added or removed then.</summary>
    public bool IsLocked => _world.IsLocked;

    public BackendBody CreateBody(BodyKind kind, NVector2 position, float angleRadians)
    {
        var body = _world.CreateBody(Convert(position), angleRadians, ToBodyType(kind));

        // Bodies stay awake: the games are small, and a sleeping body would miss the ground taken away under it.
        body.SleepingAllowed = false;
        return new BackendBody(body, _scratch);
    }

    /// <summary>Removes a body and its shapes; contacts it had end at once (reported as ended).</summary>
    public void DestroyBody(BackendBody body) => _world.Remove(body.Body);

    public void Step(float seconds) => _world.Step(seconds);

    /// <summary>The collider whose shape contains the point, or null.</summary>
    public Collider? ColliderAt(NVector2 point) => _world.TestPoint(Convert(point))?.Tag as Collider;

    // The library's vector has no conversions of its own.
    internal static nkast.Aether.Physics2D.Common.Vector2 Convert(NVector2 v) => new(v.X, v.Y);

    internal static NVector2 Convert(nkast.Aether.Physics2D.Common.Vector2 v) => new(v.X, v.Y);

    internal static BodyType ToBodyType(BodyKind kind) => kind switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    private bool OnBeginContact(Contact contact)
    {
        Report(contact, begins: true);
        return true;
    }

    private void OnEndContact(Contact contact) => Report(contact, begins: false);

    private void Report(Contact contact, bool begins)
    {
        if (contact.FixtureA?.Tag is Collider a && contact.FixtureB?.Tag is Collider b)
        {
            _report(new ContactChange(a, b, contact.FixtureA.IsSensor || contact.FixtureB.IsSensor, begins));
        }
    }
}
