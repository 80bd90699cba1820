using System.Numerics;
using Engine;

namespace Vantorin;

/// <summary>Rectangles placed by their centre, in GUI pixels from the top-left corner.</summary>
public static class RectHelper
{
    public static RectF RectForAnchorCenter(float x, float y, float width, float height) =>
        new(x - (width * 0.5f), y - (height * 0.5f), width, height);

    public static RectF RectForAnchorCenter(Vector2 pos, Vector2 size) => RectForAnchorCenter(pos.X, pos.Y, size.X, size.Y);
}
