namespace Engine;

/// <summary>A world service that draws in the frame's drawing phase.</summary>
public interface IDrawPass
{
    /// <summary>Where the pass draws among the passes, lowest first (see <see cref="Engine.DrawOrder"/>).</summary>
    int DrawOrder { get; }

    void Draw();
}
