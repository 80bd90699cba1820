using Engine;

namespace SnakeGame;

/// <summary>
/// Gives the game's systems their per-frame work: every frame each instance runs the actions of one
/// process-wide list, in the order they were added.
/// </summary>
public sealed class CommonMono : SceneComponent
{
    private static readonly List<Action> mUpdateAction = [];

    // The systems that add actions live as long as the world their architecture object was made in; a new world
    // (a test's next host) starts from an empty list instead of running the previous world's actions.
    private static World? mActionWorld;

    public static void AddUpdateAction(Action fun)
    {
        ArgumentNullException.ThrowIfNull(fun);
        Actions().Add(fun);
    }

    public static void RemoveUpdateAction(Action fun) => Actions().Remove(fun);

    protected override void OnUpdate()
    {
        var actions = Actions();

        // An action added during the walk runs from the next frame on.
        var count = actions.Count;
        for (var i = 0; i < count && i < actions.Count; i++)
        {
            actions[i]();
        }
    }

    private static List<Action> Actions()
    {
        var world = World.IsRunning ? World.Current : null;
        if (!ReferenceEquals(world, mActionWorld))
        {
            mUpdateAction.Clear();
            mActionWorld = world;
        }

        return mUpdateAction;
    }
}
