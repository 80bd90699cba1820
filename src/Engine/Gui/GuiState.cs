namespace Engine;

/// <summary>
/// The immediate-mode GUI's state across passes and frames. A frame runs one pass for each left-button
/// event it saw (a press, a release), then one that draws; every pass calls the same components' GUI hooks.
/// Controls are numbered in call order within a pass, so an unchanged GUI gives each control the same
/// number in every pass. The hot control is the number of the button that the left button was pressed on,
/// held until the release.
/// </summary>
internal sealed class GuiState
{
    private readonly World _world;
    private readonly List<GuiPassKind> _framePasses = new(3);
    private List<(int Id, RectF Rect)> _drawnButtons = [];
    private List<(int Id, RectF Rect)> _drawingButtons = [];
    private GuiSkin _skin = new();
    private int _passIndex;
    private int _nextId;
    private int _hot;
    private int _finishedFrame = -1;
    private bool _drewThisFrame;

    public GuiState(World world)
    {
        _world = world;
        world.GuiPassStarting += OnPassStarting;
        world.GuiPassEnded += OnPassEnded;
    }

    public GuiSkin Skin
    {
        get => _skin;
        set => _skin = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool InPass { get; private set; }

    public GuiPassKind Kind { get; private set; }

    public int HotControl
    {
        get
        {
            if (_hot != 0 || InPass || _finishedFrame == _world.Time.FrameCount || !_world.Input.IsButtonPressed(MouseButton.Left))
            {
                return _hot;
            }

            // A press this frame that the GUI passes have not seen yet: answer with the button it will land on
            // (from the last drawn layout), so that per-frame code running earlier does not act on a GUI click.
            var mouse = _world.Input.MousePosition;
            foreach (var (id, rect) in _drawnButtons)
            {
                if (rect.Contains(mouse))
                {
                    return id;
                }
            }

            return 0;
        }
    }

    /// <summary>Works out this frame's passes; returns how many to run.</summary>
    public int BeginFrame()
    {
        _framePasses.Clear();
        var input = _world.Input;
        if (input.IsButtonPressed(MouseButton.Left))
        {
            _framePasses.Add(GuiPassKind.MouseDown);
        }

        if (input.IsButtonReleased(MouseButton.Left))
        {
            _framePasses.Add(GuiPassKind.MouseUp);
        }

        _framePasses.Add(GuiPassKind.Repaint);
        _passIndex = 0;
        return _framePasses.Count;
    }

    public void EndFrame()
    {
        if (!_drewThisFrame)
        {
            _drawnButtons.Clear();
        }

        // Nothing holds a mouse button that is up, also when the control that held it is gone.
        if (!_world.Input.IsButtonHeld(MouseButton.Left))
        {
            _hot = 0;
        }

        _drewThisFrame = false;
        _finishedFrame = _world.Time.FrameCount;
    }

    public void Label(RectF rect, string? text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        ThrowIfOutsidePass();
        if (Kind != GuiPassKind.Repaint)
        {
            return;
        }

        var renderer = _world.Renderer;
        DrawFrame(renderer, rect, style.Background, style.Border);
        TextPlacement.Draw(renderer, text, style.FontSize, style.TextColor, rect, style.Alignment, style.Padding);
    }

    public bool Button(RectF rect, string? text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        ThrowIfOutsidePass();
        var id = ++_nextId;
        var over = rect.Contains(_world.Input.MousePosition);
        switch (Kind)
        {
            case GuiPassKind.MouseDown:
                if (_hot == 0 && over)
                {
                    _hot = id;
                }

                return false;

            case GuiPassKind.MouseUp:
                if (_hot != id)
                {
                    return false;
                }

                _hot = 0;
                return over;

            default:
                _drawingButtons.Add((id, rect));
                var background = _hot == id ? style.ActiveBackground
                    : over && _hot == 0 ? style.HoverBackground
                    : style.Background;
                var renderer = _world.Renderer;
                DrawFrame(renderer, rect, background, style.Border);
                TextPlacement.Draw(renderer, text, style.FontSize, style.TextColor, rect, style.Alignment, style.Padding);
                return false;
        }
    }

    private void OnPassStarting()
    {
        Kind = _passIndex < _framePasses.Count ? _framePasses[_passIndex] : GuiPassKind.Repaint;
        _passIndex++;
        _nextId = 0;
        InPass = true;
        if (Kind == GuiPassKind.Repaint)
        {
            _drawingButtons.Clear();
        }
    }

    private void OnPassEnded()
    {
        InPass = false;
        switch (Kind)
        {
            case GuiPassKind.MouseUp:
                // The release ends every hold, also one whose button was not drawn in this pass.
                _hot = 0;
                break;
            case GuiPassKind.Repaint:
                (_drawnButtons, _drawingButtons) = (_drawingButtons, _drawnButtons);
                _drewThisFrame = true;
                break;
        }
    }

    private static void DrawFrame(IRenderer renderer, RectF rect, ColorRgba fill, ColorRgba border)
    {
        if (fill.A > 0f)
        {
            renderer.DrawRectangle(rect, fill);
        }

        if (border.A > 0f)
        {
            renderer.DrawRectangleLines(rect, 1f, border);
        }
    }

    private void ThrowIfOutsidePass()
    {
        if (!InPass)
        {
            throw new InvalidOperationException("GUI controls can only be used inside a GUI pass (a component's OnGuiPass hook).");
        }
    }
}
