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

    // A box's four corners or a circle's centre; filled again in place whenever the shape is made again.
    private readonly Vector2[] _points = new Vector2[4];
    private int _count;

    public ColliderShape Kind { get; private set; }

    /// <summary>The box's corners counter-clockwise, or the circle's centre.</summary>
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, _count);

    public float Radius { get; private set; }

    public bool Trigger { get; private set; }

    public int Layer { get; private set; }

    public float Friction { get; private set; }

    /// <summary>A shape squashed to nothing (a zero scale) has no backend shape.</summary>
    public bool IsEmpty => Kind == ColliderShape.Box ? Math.Abs(SignedArea(Points)) < MinimumArea : Radius < MinimumRadius;

    /// <summary>Takes the collider's outline under a body at that pose, and its settings; allocates nothing.</summary>
    public void Set(Collider collider, BodyPose bodyPose)
    {
        _count = Outline(collider, bodyPose, _points, out var radius);
        Kind = collider.Shape == ColliderShape.Circle ? ColliderShape.Circle : ColliderShape.Box;
        Radius = radius;
        Trigger = collider.IsTrigger;
        Layer = collider.SceneObject.Layer;
        Friction = collider.Friction;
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

    /// <summary>Adds the shape to the body into the slot; a shape squashed to nothing leaves the slot empty.</summary>
    public void AddTo(BackendBody body, BackendShape slot, Collider owner)
    {
        if (IsEmpty)
        {
            return;
        }

        if (Kind == ColliderShape.Circle)
        {
            body.AddCircle(slot, _points[0], Radius, Trigger, Layer, Friction, owner);
        }
        else
        {
            body.AddPolygon(slot, Points, Trigger, Layer, Friction, owner);
        }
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
