using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Physics.Backend;

/// <summary>One shape fixed to a backend body.</summary>
internal sealed class BackendShape
{
    internal BackendShape(Fixture fixture) => Fixture = fixture;

    internal Fixture Fixture { get; }
}
