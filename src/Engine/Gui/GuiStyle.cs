namespace Engine;

/// <summary>
/// How a GUI control looks: font size, text alignment and colour, padding, and the backgrounds a button
/// shows at rest, under the mouse and while pressed. Copy a skin's style to vary it:
/// <c>new GuiStyle(Gui.Skin.Label) { FontSize = 60, Alignment = TextAlignment.MiddleCenter }</c>.
/// </summary>
public sealed class GuiStyle
{
    private int _fontSize = 20;

    public GuiStyle()
    {
    }

    /// <summary>A new style with every setting of <paramref name="source"/>; later changes to either leave the other alone.</summary>
    public GuiStyle(GuiStyle source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _fontSize = source._fontSize;
        Alignment = source.Alignment;
        TextColor = source.TextColor;
        Padding = source.Padding;
        Background = source.Background;
        HoverBackground = source.HoverBackground;
        ActiveBackground = source.ActiveBackground;
        Border = source.Border;
    }

    /// <summary>Text height in pixels.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _fontSize = value;
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    public ColorRgba TextColor { get; set; } = ColorRgba.White;

    /// <summary>Space in pixels between the rectangle's edges and the text.</summary>
    public float Padding { get; set; } = 2f;

    /// <summary>Fill behind the text; a transparent colour draws none.</summary>
    public ColorRgba Background { get; set; } = ColorRgba.Clear;

    /// <summary>A button's fill while the mouse is over it and nothing holds the mouse.</summary>
    public ColorRgba HoverBackground { get; set; } = ColorRgba.Clear;

    /// <summary>A button's fill while it holds the mouse.</summary>
    public ColorRgba ActiveBackground { get; set; } = ColorRgba.Clear;

    /// <summary>A one-pixel outline; a transparent colour draws none.</summary>
    public ColorRgba Border { get; set; } = ColorRgba.Clear;
}
