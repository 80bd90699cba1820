namespace Engine.Physics;

/// <summary>Two colliders started or stopped touching; reported by the backend, delivered after the step.</summary>
internal record struct ContactChange(Collider A, Collider B, bool IsTrigger, bool Begins)
{
    /// <summary>Set on an end and the begin that follows it for the same pair: the overlap never stopped.</summary>
    public bool Continued { get; set; }
}
