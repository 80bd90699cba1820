using Engine;

namespace SnakeGame;

/// <summary>
/// Gives the game's systems their per-frame work: every frame each instance runs the actions of one shared list,
/// in the order they were added.
/// </summary>
public sealed class CommonMono : SceneComponent
{
    public static void AddUpdateAction(Action fun)
    {
        ArgumentNullException.ThrowIfNull(fun);
        UpdateAction().Add(fun);
    }

    public static void RemoveUpdateAction(Action fun) => UpdateAction().Remove(fun);

    protected override void OnUpdate()
    {
        var actions = UpdateAction();

        // An action added during the walk runs from the next frame on.
        var count = actions.Count;
        for (var i = 0; i < count && i < actions.Count; i++)
        {
            actions[i]();
        }
    }

    // One list for the whole program, which runs one world. It is kept by the world, as the architecture object
    // whose systems fill it is, so that a new world (a test's next host) starts from an empty list instead of
    // running the actions of systems that belonged to the last one.
    private static UpdateActionList UpdateAction() => World.Current.Services.GetOrAdd(static _ => new UpdateActionList());

    private sealed class UpdateActionList : List<Action>;
}
