namespace Engine;

/// <summary>Shows text in its object's widget rectangle.</summary>
public sealed class TextWidget : SceneComponent
{
    private int _fontSize = 24;

    public string Text { get; set; } = string.Empty;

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

    public ColorRgba Color { get; set; } = ColorRgba.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;
}
