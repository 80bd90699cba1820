namespace Engine;

/// <summary>Shows text in its object's widget rectangle.</summary>
public sealed class TextWidget : SceneComponent
{
    private int _fontSize = 24;
    private string _text = string.Empty;

    /// <summary>The text; its characters are readied in the font when it is set on a created widget, and at creation.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            if (Stage is not (ComponentStage.New or ComponentStage.Destroyed))
            {
                SceneObject.World.Renderer.PrepareText(_text);
            }
        }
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

    public ColorRgba Color { get; set; } = ColorRgba.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    protected internal override void OnCreate() => SceneObject.World.Renderer.PrepareText(_text);
}
