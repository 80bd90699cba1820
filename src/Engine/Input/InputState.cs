using System.Numerics;

namespace Engine;

/// <summary>
/// The input of the current frame: keys and mouse buttons held now and in the previous frame, from which
/// "pressed this frame" and "released this frame" follow, the mouse position, and the smoothed axes.
/// </summary>
public sealed class InputState
{
    /// <summary>How fast an axis moves towards a held direction, and back to rest, in units per second.</summary>
    public const float AxisSensitivity = 3f;
    public const float AxisGravity = 3f;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _wasHeld = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _wasButtons = new bool[3];
    private float _horizontal;
    private float _vertical;

    /// <summary>Mouse position in screen pixels from the top-left corner.</summary>
    public Vector2 MousePosition { get; set; }

    public bool IsKeyHeld(Key key) => _held[(int)key];

    public bool IsKeyPressed(Key key) => _held[(int)key] && !_wasHeld[(int)key];

    public bool IsKeyReleased(Key key) => !_held[(int)key] && _wasHeld[(int)key];

    public bool AnyKeyPressed
    {
        get
        {
            for (var i = 1; i < _held.Length; i++)
            {
                if (_held[i] && !_wasHeld[i])
                {
                    return true;
                }
            }

            return false;
        }
    }

    public bool IsButtonHeld(MouseButton button) => _buttons[(int)button];

    public bool IsButtonPressed(MouseButton button) => _buttons[(int)button] && !_wasButtons[(int)button];

    public bool IsButtonReleased(MouseButton button) => !_buttons[(int)button] && _wasButtons[(int)button];

    /// <summary>
    /// A named axis from -1 to 1: "Horizontal" (A/D, Left/Right) or "Vertical" (S/W, Down/Up), smoothed so that
    /// it ramps up while held, falls back to rest when released, and snaps through zero on a reversal.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => throw new ArgumentException($"There is no input axis named '{name}'.", nameof(name)),
    };

    /// <summary>The axis without smoothing: -1, 0 or 1.</summary>
    public float GetAxisUnsmoothed(string name) => name switch
    {
        "Horizontal" => RawHorizontal(),
        "Vertical" => RawVertical(),
        _ => throw new ArgumentException($"There is no input axis named '{name}'.", nameof(name)),
    };

    public void SetKey(Key key, bool held) => _held[(int)key] = held;

    public void SetMouseButton(MouseButton button, bool held) => _buttons[(int)button] = held;

    /// <summary>Moves this frame's state to "previous" and clears the held flags before the source polls.</summary>
    internal void BeginFrame()
    {
        Array.Copy(_held, _wasHeld, _held.Length);
        Array.Clear(_held);
        Array.Copy(_buttons, _wasButtons, _buttons.Length);
        Array.Clear(_buttons);
    }

    /// <summary>Advances the smoothed axes by this frame's unscaled time.</summary>
    internal void UpdateAxes(float unscaledDelta)
    {
        _horizontal = Smooth(_horizontal, RawHorizontal(), unscaledDelta);
        _vertical = Smooth(_vertical, RawVertical(), unscaledDelta);
    }

    private float RawHorizontal() => Direction(IsKeyHeld(Key.D) || IsKeyHeld(Key.Right), IsKeyHeld(Key.A) || IsKeyHeld(Key.Left));

    private float RawVertical() => Direction(IsKeyHeld(Key.W) || IsKeyHeld(Key.Up), IsKeyHeld(Key.S) || IsKeyHeld(Key.Down));

    private static float Direction(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    private static float Smooth(float current, float target, float delta)
    {
        if (target != 0f)
        {
            if (MathF.Sign(current) == -MathF.Sign(target))
            {
                current = 0f;
            }

            return Math.Clamp(current + (target * AxisSensitivity * delta), -1f, 1f);
        }

        var step = AxisGravity * delta;
        return MathF.Abs(current) <= step ? 0f : current - (MathF.Sign(current) * step);
    }
}
