using System.Numerics;
using Engine;
using Engine.Resources;
using Framework.Architecture;

namespace SnakeGame;

/// <summary>
/// Draws one triangle per segment, in creation order, so that a segment's index is its sprite's place in
/// <see cref="SnakeBodys"/>. A step moves only the tail's sprite: it goes in front of the head and becomes the head.
/// </summary>
public sealed class SnakeCreateSystem : ArchitectureSystem, ISnakeCreateSystem
{
    private readonly List<SpriteDrawer> SnakeBodys = new(4);
    private SnakePosUpdateEvent mSnakePosUpdateEvent;
    private Quaternion lastRotation = Quaternion.Identity;
    private Sprite? mSnakeSprite;

    /// <summary>
    /// The sprite angle of a direction, in degrees counter-clockwise about the axis into the screen: 90 left,
    /// -90 right, 180 down, 0 for anything else (up).
    /// </summary>
    public static float GetMoveAngel(Vector3 dir)
    {
        if (Vector3.DistanceSquared(dir, -Vector3.UnitX) < 1e-10f)
        {
            return 90f;
        }

        if (Vector3.DistanceSquared(dir, Vector3.UnitX) < 1e-10f)
        {
            return -90f;
        }

        if (Vector3.DistanceSquared(dir, -Vector3.UnitY) < 1e-10f)
        {
            return 180f;
        }

        return 0f;
    }

    protected override void OnInit()
    {
        mSnakeSprite = BuiltInResources.Load<Sprite>("Sprites/Triangle");
        RegisterEvent<SnakeMoveEvent>(OnSnakeMove);
        RegisterEvent<SnakeBiggerEvent>(OnSnakeBigger);
    }

    private void OnSnakeBigger(SnakeBiggerEvent e)
    {
        var body = new SceneObject("Snake").AddComponent<SpriteDrawer>();
        body.Sprite = mSnakeSprite;
        body.SortingOrder = 2;
        var isHead = SnakeBodys.Count == 0;
        body.Color = isHead ? SnakeColors.Head : SnakeColors.Body;
        body.Transform.LocalRotation = isHead ? Transform.RotationZ(GetMoveAngel(e.dir)) : lastRotation;
        body.Transform.LocalPosition = new Vector3(e.y, e.x, 0f);
        SnakeBodys.Add(body);
    }

    private void OnSnakeMove(SnakeMoveEvent e)
    {
        var tail = SnakeBodys[e.lastIndex];
        var head = SnakeBodys[e.headIndex];
        var angle = GetMoveAngel(e.nextMove);
        if (SnakeBodys.Count >= 2)
        {
            head.Transform.LocalAngleZ = angle;
            head.Color = SnakeColors.Body;
        }

        lastRotation = tail.Transform.LocalRotation;
        tail.Transform.LocalAngleZ = angle;
        tail.Color = SnakeColors.Head;

        var left = tail.Transform.Position;
        mSnakePosUpdateEvent.last = new Vector2(left.X, left.Y);
        var headPosition = head.Transform.Position;
        mSnakePosUpdateEvent.head = new Vector2(headPosition.X + e.nextMove.X, headPosition.Y + e.nextMove.Y);
        tail.Transform.LocalPosition = new Vector3(mSnakePosUpdateEvent.head, 0f);
        SendEvent(mSnakePosUpdateEvent);
    }
}
