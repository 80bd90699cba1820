namespace Engine;

public enum SceneLoadMode
{
    /// <summary>The new scene replaces every loaded scene; objects kept across loads survive.</summary>
    Replace,

    /// <summary>The new scene is added beside the loaded ones.</summary>
    Add,
}
