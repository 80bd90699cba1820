/*
 * Forwards each query to the input state of the current world, looked up anew on every call, so
 * answers follow a change of world and nothing is cached here.
 */
using System.Numerics;

namespace Engine;

/// <summary>Shortcuts to the running world's input.</summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    public static bool IsKeyHeld(Key key) => State.IsKeyHeld(key);

    public static bool IsKeyPressed(Key key) => State.IsKeyPressed(key);

    public static bool IsKeyReleased(Key key) => State.IsKeyReleased(key);

    public static bool IsButtonHeld(MouseButton button) => State.IsButtonHeld(button);

    public static bool IsButtonPressed(MouseButton button) => State.IsButtonPressed(button);

    public static bool IsButtonReleased(MouseButton button) => State.IsButtonReleased(button);

    public static Vector2 MousePosition => State.MousePosition;

    /// <summary>
    /// Smoothed value, advanced once per axis update; a name other than "Horizontal" or "Vertical"
    /// throws.
    /// </summary>
    public static float GetAxis(string name) => State.GetAxis(name);

    public static float GetAxisUnsmoothed(string name) => State.GetAxisUnsmoothed(name);
}
