using System.Numerics;

namespace Engine;

/// <summary>
/// Places a widget's object inside its parent's rectangle (the screen for a canvas). Coordinates are pixels
/// with x to the right and y down. The anchors are shares (0..1) of the parent's rectangle from its top-left
/// corner; <see cref="Size"/> is added to the span between them, so equal anchors give a rectangle of exactly
/// that size and anchors (0, 0)-(1, 1) with a zero size fill the parent. The object's local position x and y
/// move the <see cref="Pivot"/> (a share of the widget's own size) away from the anchors' matching point.
/// An object without a widget rect takes its parent's rectangle.
/// </summary>
public sealed class WidgetRect : SceneComponent
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Where the widget lies on the screen now, in pixels from the top-left corner.</summary>
    public RectF ScreenRect => WidgetPass.RectOf(SceneObject);

    internal RectF Resolve(RectF parent)
    {
        var left = parent.X + (AnchorMin.X * parent.Width);
        var right = parent.X + (AnchorMax.X * parent.Width);
        var top = parent.Y + (AnchorMin.Y * parent.Height);
        var bottom = parent.Y + (AnchorMax.Y * parent.Height);
        var width = right - left + Size.X;
        var height = bottom - top + Size.Y;
        var position = Transform.LocalPosition;
        var pivotX = left + ((right - left) * Pivot.X) + position.X;
        var pivotY = top + ((bottom - top) * Pivot.Y) + position.Y;
        return new RectF(pivotX - (width * Pivot.X), pivotY - (height * Pivot.Y), width, height);
    }
}
