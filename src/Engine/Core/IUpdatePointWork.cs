namespace Engine;

/// <summary>A world service with work at the frame's update point, after the awaited continuations.</summary>
public interface IUpdatePointWork
{
    /// <summary>Where the work runs among the update point's work, lowest first (see <see cref="Engine.UpdatePointOrder"/>).</summary>
    int UpdatePointOrder { get; }

    void RunAtUpdatePoint();
}
