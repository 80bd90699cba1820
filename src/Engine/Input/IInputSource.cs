using System.Numerics;

namespace Engine;

/// <summary>Where a frame's input comes from: the window's devices, or a test's injected input.</summary>
public interface IInputSource
{
    /// <summary>Reports what is held now; the state works out what was pressed or released this frame.</summary>
    void Poll(InputState state);
}

/// <summary>Input set by a test (or a tool) on the headless host; what is set stays held until released.</summary>
public sealed class InjectedInput : IInputSource
{
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<MouseButton> _buttons = [];
    private Vector2 _mouse;

    public void Press(Key key) => _keys.Add(key);

    public void Release(Key key) => _keys.Remove(key);

    public void Press(MouseButton button) => _buttons.Add(button);

    public void Release(MouseButton button) => _buttons.Remove(button);

    public void MoveMouse(float x, float y) => _mouse = new Vector2(x, y);

    public void ReleaseAll()
    {
        _keys.Clear();
        _buttons.Clear();
    }

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var key in _keys)
        {
            state.SetKey(key, true);
        }

        foreach (var button in _buttons)
        {
            state.SetMouseButton(button, true);
        }

        state.MousePosition = _mouse;
    }
}
