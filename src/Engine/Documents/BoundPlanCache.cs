namespace Engine.Documents;

/// <summary>
/// Keeps a document's binding for the world it was made in: the binding holds that world's sprites, and a
/// later world (another host) binds afresh.
/// </summary>
internal sealed class BoundPlanCache(string document, IReadOnlyList<ObjectNode> roots, ISpriteSource? sprites)
{
    private WeakReference<World>? _world;
    private DocumentPlan? _plan;

    public DocumentPlan For(World world)
    {
        if (_plan is not null && _world is not null && _world.TryGetTarget(out var bound) && bound == world)
        {
            return _plan;
        }

        var plan = DocumentBinder.Bind(document, roots, world, sprites);
        _plan = plan;
        _world = new WeakReference<World>(world);
        return plan;
    }
}
