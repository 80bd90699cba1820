namespace Engine;

/// <summary>Advances the routines of the world's components once per frame, after the per-frame updates.</summary>
internal sealed class RoutineRunner(FrameTime time)
{
    private readonly List<SceneComponent> _owners = [];

    /// <summary>A component started a routine: its routines advance from the next frame on.</summary>
    public void Register(SceneComponent component)
    {
        if (!_owners.Contains(component))
        {
            _owners.Add(component);
        }
    }

    public void Run()
    {
        if (_owners.Count == 0)
        {
            return;
        }

        var count = _owners.Count;
        for (var i = 0; i < count; i++)
        {
            var owner = _owners[i];
            if (owner.IsLive)
            {
                owner.AdvanceRoutines(time.FrameCount, time.ScaledFrameDelta);
            }
        }

        _owners.RemoveAll(static c => c.IsDestroyed || !c.HasRoutines);
    }

    /// <summary>Forgets the destroyed components.</summary>
    public void RemoveGone() => _owners.RemoveAll(static c => c.IsDestroyed);
}
