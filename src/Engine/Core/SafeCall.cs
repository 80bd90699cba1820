namespace Engine;

/// <summary>Runs frame work and lifecycle hooks so that one failure is logged and the frame goes on.</summary>
internal static class SafeCall
{
    public static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error("Frame work failed", ex);
        }
    }

    public static void Run(SceneComponent component, Action<SceneComponent> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception ex)
        {
            ReportHookFailure(component, ex);
        }
    }

    public static void ReportHookFailure(SceneComponent component, Exception ex) =>
        Log.Error($"{component.GetType().FullName} on '{component.SceneObject?.Name}' failed", ex);
}
