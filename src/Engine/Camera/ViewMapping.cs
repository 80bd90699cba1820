using System.Numerics;

namespace Engine;

/// <summary>Where world points appear on the screen under a camera whose place and screen stay as they were taken.</summary>
internal readonly struct ViewMapping(Vector3 eye, float screenWidth, float screenHeight, float pixelsPerUnit)
{
    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>The screen pixel (from the top-left) of a world point; its z is ignored.</summary>
    public Vector2 ToScreen(Vector3 world) => new(
        (screenWidth / 2f) + ((world.X - eye.X) * PixelsPerUnit),
        (screenHeight / 2f) - ((world.Y - eye.Y) * PixelsPerUnit));
}
