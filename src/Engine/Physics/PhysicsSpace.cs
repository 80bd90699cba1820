using System.Numerics;

namespace Engine.Physics;

/// <summary>The running world's physics: its gravity and its queries.</summary>
public static class PhysicsSpace
{
    /// <summary>Acceleration of every dynamic body, in world units per second squared; (0, -9.81) at first.</summary>
    public static Vector2 Gravity
    {
        get => PhysicsSystem.Find(World.Current)?.Gravity ?? PhysicsSystem.DefaultGravity;
        set => PhysicsSystem.For(World.Current).Gravity = value;
    }

    /// <summary>
    /// The collider whose shape contains the point (a trigger or a solid one), or null. Where several overlap,
    /// any one of them. Transforms moved since the last step count already.
    /// </summary>
    public static Collider? ColliderAt(Vector2 point) => PhysicsSystem.Find(World.Current)?.ColliderAt(point);
}
