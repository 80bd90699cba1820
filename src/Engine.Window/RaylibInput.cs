/*
 * Copies the library's current key, mouse button and cursor state into the caller's InputState on
 * each Poll, keeping nothing between calls.
 */
using Raylib_cs;

namespace Engine.Window;

/// <summary>The window's keyboard and mouse, read once per frame.</summary>
public sealed class RaylibInput : IInputSource
{
    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var (key, code) in KeyMap.All)
        {
            // Passes whether the key is down now, not press events: a key held over three polls is
            // set true three times.
            state.SetKey(key, Raylib.IsKeyDown(code));
        }

        // Both namespaces define MouseButton, so the names are qualified.
        state.SetMouseButton(Engine.MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        state.SetMouseButton(Engine.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        state.SetMouseButton(Engine.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        state.MousePosition = Raylib.GetMousePosition();
    }
}
