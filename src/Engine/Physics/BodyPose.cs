using System.Numerics;

namespace Engine.Physics;

/// <summary>Where a body stands in the plane: position and rotation about z in degrees.</summary>
internal readonly record struct BodyPose(Vector2 Position, float AngleDegrees)
{
    private const float PositionTolerance = 1e-5f;
    private const float AngleToleranceDegrees = 1e-3f;

    public bool IsCloseTo(BodyPose other) =>
        MathF.Abs(Position.X - other.Position.X) <= PositionTolerance
        && MathF.Abs(Position.Y - other.Position.Y) <= PositionTolerance
        && MathF.Abs(AngleBetween(AngleDegrees, other.AngleDegrees)) <= AngleToleranceDegrees;

    /// <summary>The signed difference of two angles, folded into (-180, 180].</summary>
    public static float AngleBetween(float a, float b)
    {
        var d = (a - b) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }
}
