/*
 * Keys the physics system's table of open contact ends, so a begin finds its earlier end even when
 * the two colliders come swapped.
 */
namespace Engine.Physics;

/// <summary>Two colliders in either order, and whether their contact is a trigger overlap.</summary>
internal readonly struct ContactPair(Collider a, Collider b, bool isTrigger) : IEquatable<ContactPair>
{
    private readonly Collider _a = a;
    private readonly Collider _b = b;
    private readonly bool _isTrigger = isTrigger;

    public static ContactPair Of(in ContactChange change) => new(change.A, change.B, change.IsTrigger);

    /// <summary>
    /// Identity decides, in either order: (a, b) equals (b, a), but a solid pair never equals a
    /// trigger pair.
    /// </summary>
    public bool Equals(ContactPair other) =>
        _isTrigger == other._isTrigger
        && ((ReferenceEquals(_a, other._a) && ReferenceEquals(_b, other._b)) || (ReferenceEquals(_a, other._b) && ReferenceEquals(_b, other._a)));

    public override bool Equals(object? obj) => obj is ContactPair other && Equals(other);

    /// <summary>
    /// XOR gives swapped colliders the same hash, which Equals requires; an order-dependent mix
    /// would break lookups.
    /// </summary>
    public override int GetHashCode() =>
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_a) ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_b) ^ (_isTrigger ? 1 : 0);
}
