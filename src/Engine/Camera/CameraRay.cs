using System.Numerics;

namespace Engine;

/// <summary>A ray in world space: where it starts and the unit direction it points in.</summary>
public readonly record struct CameraRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}
