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
        Span<Vector2> points = stackalloc Vector2[4];
        var count = Outline(collider, bodyPose, points, out var radius);
        return new ShapeGeometry(collider.Shape == ColliderShape.Circle ? ColliderShape.Circle : ColliderShape.Box, points[..count].ToArray(), radius, collider.IsTrigger, collider.SceneObject.Layer, collider.Friction);
    }

    /// <summary>True when the collider, placed under a body at that pose, has this outline and these settings; allocates nothing.</summary>
    public bool Matches(Collider collider, BodyPose bodyPose, float tolerance)
    {
        var kind = collider.Shape == ColliderShape.Circle ? ColliderShape.Circle : ColliderShape.Box;
        if (kind != Kind || collider.IsTrigger != Trigger || collider.SceneObject.Layer != Layer || collider.Friction != Friction)
        {
            return false;
        }

        Span<Vector2> points = stackalloc Vector2[4];
        var count = Outline(collider, bodyPose, points, out var radius);
        return MathF.Abs(radius - Radius) <= tolerance && SameOutline(points[..count], Points, tolerance);
    }

    public bool IsCloseTo(ShapeGeometry? other, float tolerance) =>
        other is not null && other.Kind == Kind && other.Trigger == Trigger && other.Layer == Layer && other.Friction == Friction
        && MathF.Abs(other.Radius - Radius) <= tolerance && SameOutline(Points, other.Points, tolerance);

    /// <summary>
    /// The outline in the body's frame: a circle's centre (and its radius), or a box's corners counter-clockwise.
    /// Returns how many points it wrote.
    /// </summary>
    private static int Outline(Collider collider, BodyPose bodyPose, Span<Vector2> points, out float radius)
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

        if (collider.Shape == ColliderShape.Circle)
        {
            // Rows of the matrix are the images of the x and y axes: the larger stretch sets the radius.
            var stretch = MathF.Max(new Vector2(world.M11, world.M12).Length(), new Vector2(world.M21, world.M22).Length());
            radius = MathF.Abs(collider.Radius) * stretch;
            points[0] = ToBody(collider.Offset);
            return 1;
        }

        var half = Vector2.Abs(collider.Size) / 2f;
        var o = collider.Offset;
        points[0] = ToBody(o + new Vector2(-half.X, -half.Y));
        points[1] = ToBody(o + new Vector2(half.X, -half.Y));
        points[2] = ToBody(o + new Vector2(half.X, half.Y));
        points[3] = ToBody(o + new Vector2(-half.X, half.Y));

        // A negative scale mirrors the box and turns its corners clockwise.
        if (SignedArea(points[..4]) < 0f)
        {
            points[..4].Reverse();
        }

        radius = 0f;
        return 4;
    }

    /// <summary>
    /// The same points in the same turning order, whichever comes first: a centred box mirrored by a negative scale
    /// has its corners in another order, but it is the same box.
    /// </summary>
    private static bool SameOutline(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, float tolerance)
    {
        if (a.Length != b.Length)
        {
            return false;
        }

        for (var shift = 0; shift < a.Length; shift++)
        {
            var same = true;
            for (var i = 0; i < a.Length && same; i++)
            {
                var d = Vector2.Abs(a[i] - b[(i + shift) % b.Length]);
                same = d.X <= tolerance && d.Y <= tolerance;
            }

            if (same)
            {
                return true;
            }
        }

        return false;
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

    private static float SignedArea(ReadOnlySpan<Vector2> points)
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
