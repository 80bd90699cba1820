namespace Engine;

/// <summary>A place scenes come from (built-in scene documents, downloaded packages).</summary>
public interface ISceneSource
{
    bool Contains(string name);

    /// <summary>Creates the named scene's objects; they land in <paramref name="scene"/>, the active scene while this runs.</summary>
    void Build(string name, Scene scene);
}
