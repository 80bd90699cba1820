using System.Numerics;
using Engine;

namespace Vantorin;

/// <summary>
/// Follows the player after every per-frame update, a little ahead of it and above it, eased by the frame
/// time and held inside a fixed box.
/// </summary>
public sealed class CameraController : SceneComponent
{
    private Transform? mPlayerTrans;
    private readonly float xMin = -5f;
    private readonly float xMax = 5f;
    private readonly float yMin = -5f;
    private readonly float yMax = 5f;
    private Vector3 mTargetPos;

    protected override void OnLateUpdate()
    {
        if (mPlayerTrans is null || mPlayerTrans.Owner.IsDestroyed)
        {
            var player = SceneObject.FindByTag(Tags.Player);
            if (player is null)
            {
                return;
            }

            mPlayerTrans = player.Transform;
        }

        var playerPos = mPlayerTrans.Position;
        mTargetPos = new Vector3(
            mPlayerTrans.LocalScale.X >= 0f ? playerPos.X + 3f : playerPos.X - 3f,
            playerPos.Y + 2f,
            -10f);
        var t = Math.Clamp(Time.DeltaTime * 5f, 0f, 1f);
        var current = Transform.Position;
        var next = current + ((mTargetPos - current) * t);
        next.X = Clamp(next.X, xMin, xMax);
        next.Y = Clamp(next.Y, yMin, yMax);
        Transform.Position = next;
    }

    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
