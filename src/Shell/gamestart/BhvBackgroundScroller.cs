using System.Numerics;
using Engine;

/// <summary>
/// Slides its object along the world's z axis at a steady speed of game time and jumps back after one tile,
/// so a background of repeating tiles seems to scroll without end. Scenes set the two values.
/// </summary>
public sealed class BhvBackgroundScroller : SceneComponent
{
    /// <summary>Distance per second of scaled game time.</summary>
    public float ScrollSpeed;

    /// <summary>Length of one tile along world z, after which the offset wraps; expected to be positive.</summary>
    public float TileSizeZ;

    private Vector3 _startPosition;

    protected override void OnStart() => _startPosition = Transform.Position;

    protected override void OnUpdate()
    {
        if (!(TileSizeZ > 0f))
        {
            // No tile length to wrap at: the object stays where it started rather than flying off or failing every frame.
            Transform.Position = _startPosition;
            return;
        }

        var x = Time.Elapsed * ScrollSpeed;
        var offset = Math.Clamp(x - (MathF.Floor(x / TileSizeZ) * TileSizeZ), 0f, TileSizeZ);
        Transform.Position = _startPosition + (Vector3.UnitZ * offset);
    }
}
