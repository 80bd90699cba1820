namespace Engine;

/// <summary>The styles GUI controls use when they are given none.</summary>
public sealed class GuiSkin
{
    private GuiStyle _label = new();
    private GuiStyle _button = new()
    {
        Alignment = TextAlignment.MiddleCenter,
        Padding = 4f,
        Background = new ColorRgba(0.22f, 0.22f, 0.22f, 0.95f),
        HoverBackground = new ColorRgba(0.32f, 0.32f, 0.32f, 0.95f),
        ActiveBackground = new ColorRgba(0.12f, 0.12f, 0.12f, 0.95f),
        Border = new ColorRgba(0.55f, 0.55f, 0.55f),
    };

    /// <summary>Labels: white text at the top left, no background.</summary>
    public GuiStyle Label
    {
        get => _label;
        set => _label = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Buttons: centred white text on a grey box that lightens under the mouse and darkens while pressed.</summary>
    public GuiStyle Button
    {
        get => _button;
        set => _button = value ?? throw new ArgumentNullException(nameof(value));
    }
}
