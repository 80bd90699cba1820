using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Physics.Backend;

/// <summary>
/// The place of one collider's shape on a backend body: filled when the shape is made, emptied when it goes, and
/// kept by the collider's record, so that making a shape again allocates no new handle.
/// </summary>
internal sealed class BackendShape
{
    internal Fixture? Fixture { get; set; }

    public bool IsAttached => Fixture is not null;
}
