namespace Engine;

/// <summary>
/// The world's canvases. Each frame it lays the widget trees out, lets the mouse reach a button (the topmost
/// widget under it: the last drawn), and draws the images and texts in tree order.
/// </summary>
internal sealed class WidgetPass : IDrawPass
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly List<(SceneObject Object, RectF Rect)> _nodes = [];
    private ButtonWidget? _pressed;

    public WidgetPass(World world) => _world = world;

    public int DrawOrder => Engine.DrawOrder.Widgets;

    public void Add(Canvas canvas) => _canvases.Add(canvas);

    public void Remove(Canvas canvas) => _canvases.Remove(canvas);

    public void Draw()
    {
        if (_canvases.Count == 0)
        {
            _pressed = null;
            return;
        }

        if (_pressed is { IsLive: false })
        {
            // A button hidden while held loses the press, also if it is shown again before the release.
            _pressed = null;
        }

        Layout();
        if (HandleMouse())
        {
            // Listeners may have shown, hidden, moved or made widgets: draw what they left.
            Layout();
        }

        DrawNodes();
    }

    /// <summary>The screen rectangle of an object's widget, worked out through its parents.</summary>
    public static RectF RectOf(SceneObject obj)
    {
        var screen = ScreenOf(obj.World);
        if (HasCanvas(obj))
        {
            return screen;
        }

        var parentRect = obj.Transform.Parent is { } parent ? RectOf(parent.Owner) : screen;
        return RectIn(obj, parentRect, screen);
    }

    private static RectF ScreenOf(World world) => new(0f, 0f, world.Renderer.ScreenWidth, world.Renderer.ScreenHeight);

    private static RectF RectIn(SceneObject obj, RectF parentRect, RectF screen)
    {
        if (HasCanvas(obj))
        {
            return screen;
        }

        return obj.GetComponent<WidgetRect>() is { } rect ? rect.Resolve(parentRect) : parentRect;
    }

    private static bool HasCanvas(SceneObject obj) => obj.GetComponent<Canvas>() is { Enabled: true };

    private void Layout()
    {
        _nodes.Clear();
        var screen = ScreenOf(_world);
        foreach (var canvas in _canvases)
        {
            if (canvas.IsLive && !UnderAnotherCanvas(canvas))
            {
                Visit(canvas.SceneObject, screen, screen);
            }
        }
    }

    private void Visit(SceneObject obj, RectF parentRect, RectF screen)
    {
        if (!obj.IsActiveInTree)
        {
            return;
        }

        var rect = RectIn(obj, parentRect, screen);
        _nodes.Add((obj, rect));
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].Owner, rect, screen);
        }
    }

    // A canvas inside another canvas's tree is drawn as part of that tree, not a second time on its own.
    private static bool UnderAnotherCanvas(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Owner.GetComponent<Canvas>() is { IsLive: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Tracks the press and clicks the button on a matching release; true when listeners ran.</summary>
    private bool HandleMouse()
    {
        var input = _world.Input;
        if (input.IsButtonPressed(MouseButton.Left))
        {
            _pressed = ButtonUnder(input);
            return false;
        }

        if (!input.IsButtonReleased(MouseButton.Left))
        {
            return false;
        }

        var pressed = _pressed;
        _pressed = null;
        if (pressed is null || !pressed.IsLive || ButtonUnder(input) != pressed)
        {
            return false;
        }

        pressed.Click();
        return true;
    }

    /// <summary>The button that the topmost mouse-catching widget under the mouse belongs to, if any.</summary>
    private ButtonWidget? ButtonUnder(InputState input)
    {
        var mouse = input.MousePosition;
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var (obj, rect) = _nodes[i];
            if (!rect.Contains(mouse) || !CatchesMouse(obj))
            {
                continue;
            }

            for (var t = obj.Transform; t is not null; t = t.Parent)
            {
                if (FirstEnabled<ButtonWidget>(t.Owner) is { } button)
                {
                    return button;
                }

                if (HasCanvas(t.Owner))
                {
                    break;
                }
            }

            // The topmost widget there is not part of a button: it covers whatever lies below.
            return null;
        }

        return null;
    }

    private static bool CatchesMouse(SceneObject obj) =>
        FirstEnabled<ImageWidget>(obj) is not null || FirstEnabled<ButtonWidget>(obj) is not null;

    private static T? FirstEnabled<T>(SceneObject obj) where T : SceneComponent
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T typed && typed.Enabled && !typed.IsDestroyed)
            {
                return typed;
            }
        }

        return null;
    }

    private void DrawNodes()
    {
        var renderer = _world.Renderer;
        foreach (var (obj, rect) in _nodes)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (!component.Enabled || component.IsDestroyed)
                {
                    continue;
                }

                switch (component)
                {
                    case ImageWidget image when image.Color.A > 0f && image.FillAmount > 0f:
                        renderer.DrawImage(image.Sprite, rect, image.Color, image.FillAmount);
                        break;
                    case TextWidget text:
                        TextPlacement.Draw(renderer, text.Text, text.FontSize, text.Color, rect, text.Alignment, 0f);
                        break;
                }
            }
        }
    }
}
