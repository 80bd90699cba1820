using System.Numerics;
using Engine.Physics.Backend;

namespace Engine.Physics;

/// <summary>
/// A collider's outline in the frame of the body that carries it, with the settings a backend shape is made
/// from. When any of it changes (the object was scaled, flipped, moved under its body, or changed layer or friction), the
/// backend shape is made again.
/// </summary>
internal sealed class ShapeGeometry
{
    private const float MinimumArea = 1e-8f;
    private const float MinimumRadius = 1e-5f;

    private ShapeGeometry(ColliderShape kind, Vector2[] points, float radius, bool trigger, int layer, float friction)
    {
        Kind = kind;
        Points = points;
        Radius = radius;
        Trigger = trigger;
        Layer = layer;
        Friction = friction;
    }

    public ColliderShape Kind { get; }

    /// <summary>The box's corners counter-clockwise, or the circle's centre.</summary>
    public Vector2[] Points { get; }

    public float Radius { get; }

    public bool Trigger { get; }

    public int Layer { get; }

    public float Friction { get; }

    /// <summary>A shape squashed to nothing (a zero scale) has no backend shape.</summary>
    public bool IsEmpty => Kind == ColliderShape.Box ? Math.Abs(SignedArea(Points)) < MinimumArea : Radius < MinimumRadius;

    public static ShapeGeometry Of(Collider collider, BodyPose bodyPose)
    {
        var world = collider.Transform.WorldMatrix;
        var angle = -bodyPose.AngleDegrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(angle);

        Vector2 ToBody(Vector2 local)
        {
            var w = Vector3.Transform(new Vector3(local, 0f), world);
            var dx = w.X - bodyPose.Position.X;
            var dy = w.Y - bodyPose.Position.Y;
            return new Vector2((dx * cos) - (dy * sin), (dx * sin) + (dy * cos));
        }

        var trigger = collider.IsTrigger;
        var layer = collider.SceneObject.Layer;
        var friction = collider.Friction;
        if (collider.Shape == ColliderShape.Circle)
        {
            // Rows of the matrix are the images of the x and y axes: the larger stretch sets the radius.
            var stretch = MathF.Max(new Vector2(world.M11, world.M12).Length(), new Vector2(world.M21, world.M22).Length());
            return new ShapeGeometry(ColliderShape.Circle, [ToBody(collider.Offset)], MathF.Abs(collider.Radius) * stretch, trigger, layer, friction);
        }

        var half = Vector2.Abs(collider.Size) / 2f;
        var o = collider.Offset;
        Vector2[] corners =
        [
            ToBody(o + new Vector2(-half.X, -half.Y)),
            ToBody(o + new Vector2(half.X, -half.Y)),
            ToBody(o + new Vector2(half.X, half.Y)),
            ToBody(o + new Vector2(-half.X, half.Y)),
        ];

        // A negative scale mirrors the box and turns its corners clockwise.
        if (SignedArea(corners) < 0f)
        {
            Array.Reverse(corners);
        }

        return new ShapeGeometry(ColliderShape.Box, corners, 0f, trigger, layer, friction);
    }

    public bool IsCloseTo(ShapeGeometry? other, float tolerance)
    {
        if (other is null || other.Kind != Kind || other.Trigger != Trigger || other.Layer != Layer || other.Friction != Friction
            || MathF.Abs(other.Radius - Radius) > tolerance || other.Points.Length != Points.Length)
        {
            return false;
        }

        for (var i = 0; i < Points.Length; i++)
        {
            var d = Vector2.Abs(Points[i] - other.Points[i]);
            if (d.X > tolerance || d.Y > tolerance)
            {
                return false;
            }
        }

        return true;
    }

    public BackendShape? AddTo(BackendBody body, Collider owner)
    {
        if (IsEmpty)
        {
            return null;
        }

        return Kind == ColliderShape.Circle
            ? body.AddCircle(Points[0], Radius, Trigger, Layer, Friction, owner)
            : body.AddPolygon(Points, Trigger, Layer, Friction, owner);
    }

    private static float SignedArea(Vector2[] points)
    {
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        return area / 2f;
    }
}
