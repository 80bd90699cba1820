namespace Engine;

/// <summary>Order of the drawing passes within a frame: sprites, then retained UI widgets, then the GUI passes.</summary>
public static class DrawOrder
{
    public const int Sprites = 100;
    public const int Widgets = 200;
    public const int Gui = 300;
}
