using Engine;
using Framework.Architecture;

namespace SnakeGame;

/// <summary>
/// Turns W/S/A/D and the arrow keys into a horizontal and a vertical direction of -1, 0 or +1, kept from frame to
/// frame: the latest press wins, both keys of an axis pressed together give the negative direction, and releasing
/// one key falls back to the other while it is held.
/// </summary>
public sealed class InputSystem : ArchitectureSystem, IInputSystem
{
    public enum E_InputState
    {
        Down = 0,
        Up = 1,
        Hold = 2,
        Null = 3,
    }

    private DirInputEvent mDirInput;
    private readonly IReadOnlyList<Key> mUpKeys = [Key.W, Key.Up];
    private readonly IReadOnlyList<Key> mDownKeys = [Key.S, Key.Down];
    private readonly IReadOnlyList<Key> mLeftKeys = [Key.A, Key.Left];
    private readonly IReadOnlyList<Key> mRightKeys = [Key.D, Key.Right];

    /// <summary>The state of the first key of <paramref name="keys"/> that does something this frame; later keys are not asked.</summary>
    public static E_InputState BindableInput(IReadOnlyList<Key> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var key in keys)
        {
            if (Input.IsKeyPressed(key))
            {
                return E_InputState.Down;
            }

            if (Input.IsKeyReleased(key))
            {
                return E_InputState.Up;
            }

            if (Input.IsKeyHeld(key))
            {
                return E_InputState.Hold;
            }
        }

        return E_InputState.Null;
    }

    /// <summary>Folds the states of an axis's negative and positive keys into <paramref name="moveDir"/>.</summary>
    public static void CheckMoveDir(E_InputState negativeState, E_InputState positiveState, ref int moveDir)
    {
        if (negativeState == E_InputState.Down)
        {
            moveDir = -1;
        }
        else if (positiveState == E_InputState.Down)
        {
            moveDir = 1;
        }
        else if (positiveState == E_InputState.Up)
        {
            moveDir = negativeState == E_InputState.Hold ? -1 : 0;
        }
        else if (negativeState == E_InputState.Up)
        {
            moveDir = positiveState == E_InputState.Hold ? 1 : 0;
        }
    }

    protected override void OnInit() => CommonMono.AddUpdateAction(Poll);

    private void Poll()
    {
        CheckMoveDir(BindableInput(mLeftKeys), BindableInput(mRightKeys), ref mDirInput.hor);
        CheckMoveDir(BindableInput(mDownKeys), BindableInput(mUpKeys), ref mDirInput.ver);
        SendEvent(mDirInput);
    }
}
