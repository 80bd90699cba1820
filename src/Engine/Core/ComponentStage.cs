namespace Engine;

/// <summary>
/// Where a component is in its lifecycle. The frame moves it forward through these; only
/// <see cref="Ready"/> components are called by the hook passes.
/// </summary>
internal enum ComponentStage : byte
{
    /// <summary>Exists, but its creation hook has not run (its object was never active).</summary>
    New,

    /// <summary>Created; not enabled, and never started.</summary>
    Created,

    /// <summary>Enabled (its enable hook ran), waiting for its start hook.</summary>
    Enabled,

    /// <summary>Started and enabled, not yet in the hook passes (while its start hook runs).</summary>
    Started,

    /// <summary>Started, enabled and live: the hook passes call it.</summary>
    Ready,

    /// <summary>Started once, and disabled since.</summary>
    Disabled,

    /// <summary>Destroyed: no hook runs any more.</summary>
    Destroyed,
}
