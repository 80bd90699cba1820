namespace Engine;

/// <summary>
/// The immediate-mode GUI, called from components' <c>OnGuiPass</c> hooks. Rectangles are in screen pixels from
/// the top-left corner. The hooks may run several times per frame (one pass per mouse event, then one that
/// draws), and draw the same content each time; a button reports its click in exactly one of them.
/// </summary>
public static class Gui
{
    /// <summary>The styles used by controls that are given none.</summary>
    public static GuiSkin Skin
    {
        get => State.Skin;
        set => State.Skin = value;
    }

    /// <summary>
    /// The number of the button that holds the mouse (the left button was pressed on it and is not yet
    /// released), or 0 when no GUI control holds it.
    /// </summary>
    public static int HotControl => State.HotControl;

    private static GuiState State => World.Current.GuiState;

    /// <summary>Shows text in the skin's label style.</summary>
    public static void Label(RectF rect, string? text) => State.Label(rect, text, State.Skin.Label);

    public static void Label(RectF rect, string? text, GuiStyle style) => State.Label(rect, text, style);

    /// <summary>
    /// Shows a button in the skin's button style; true in the one pass where a click completes: the left
    /// button was pressed on it and is now released over it.
    /// </summary>
    public static bool Button(RectF rect, string? text) => State.Button(rect, text, State.Skin.Button);

    public static bool Button(RectF rect, string? text, GuiStyle style) => State.Button(rect, text, style);
}
