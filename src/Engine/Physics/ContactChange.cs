namespace Engine.Physics;

/// <summary>Two colliders started or stopped touching; reported by the backend, delivered after the step.</summary>
internal readonly record struct ContactChange(Collider A, Collider B, bool IsTrigger, bool Begins);
