namespace Engine.Physics;

/// <summary>The outline of a collider.</summary>
public enum ColliderShape
{
    /// <summary>A rectangle of <see cref="Collider.Size"/>.</summary>
    Box,

    /// <summary>A circle of <see cref="Collider.Radius"/>.</summary>
    Circle,
}
