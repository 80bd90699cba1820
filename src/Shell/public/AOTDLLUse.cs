using Engine;

/// <summary>
/// Names types that the downloaded code needs but the shell itself never touches, so that they stay in the build.
/// Nothing calls these methods.
/// </summary>
public static class AOTDLLUse
{
    private static void UseVideo()
    {
        // The engine has no video player, so this keeps the component base type that downloaded code builds on.
        Log.Info(typeof(Engine.SceneComponent).FullName!);
    }

    private static void File()
    {
        Log.Info(typeof(FileInfo).FullName!);
    }
}
