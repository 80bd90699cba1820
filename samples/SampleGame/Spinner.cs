using Engine;

namespace SampleGame;

/// <summary>Turns its object about z at a steady rate: downloaded code at work inside the downloaded scene.</summary>
public sealed class Spinner : SceneComponent
{
    /// <summary>Degrees per second of scaled time; negative turns clockwise.</summary>
    public float DegreesPerSecond { get; set; } = 90f;

    protected override void OnUpdate() => Transform.LocalAngleZ += DegreesPerSecond * Time.DeltaTime;
}
