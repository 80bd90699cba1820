using Engine;

namespace Fixtures.SampleModule;

/// <summary>Downloaded code calling into the shell's types.</summary>
public static class SampleEntry
{
    /// <summary>Creates a scene object carrying a <see cref="SampleComponent"/>.</summary>
    public static SceneObject CreateObject(string name)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.AddComponent<SampleComponent>();
        return sceneObject;
    }
}
