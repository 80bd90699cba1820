using Engine;
using Engine.Physics;

namespace Vantorin;

/// <summary>A level exit: the player entering it loads the scene named by <see cref="LevelName"/>.</summary>
public sealed class NextLevel : SceneComponent
{
    public string LevelName = string.Empty;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag == Tags.Player)
        {
            SceneObject.World.Scenes.Load(LevelName);
        }
    }
}
