using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Builds the small scenes the physics tests stand on.</summary>
internal static class Shapes
{
    /// <summary>One fixed step per frame, so that a frame count is a step count.</summary>
    public static HeadlessHost Host() => new(clock: new FixedDeltaClock(0.02f));

    public static SceneObject Box(string name, float x, float y, float width = 1f, float height = 1f, BodyKind? body = null, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        obj.AddComponent(new Collider { Size = new Vector2(width, height), IsTrigger = trigger });
        if (body is { } kind)
        {
            obj.AddComponent(new PhysicsBody { Kind = kind });
        }

        return obj;
    }

    public static PhysicsBody Body(this SceneObject obj) => obj.GetComponent<PhysicsBody>()!;

    public static Vector2 Position2(this SceneObject obj) => new(obj.Transform.Position.X, obj.Transform.Position.Y);
}
