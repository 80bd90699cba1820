using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// What both drawing benchmarks put on a 1280 × 720 screen each frame: 400 tinted, turned blocks of 32 pixels in
/// a grid, and 6 text labels in Chinese and English along the bottom.
/// </summary>
internal static class DrawingLayout
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int SpriteCount = 400;
    public const float SpriteSize = 32f;
    public const float LabelFontSize = 20f;

    public static readonly string[] Labels =
    [
        "正在检查资源更新 1/6",
        "下载中 42% (3.1 MB)",
        "Checking resources 3/6",
        "网络连接失败，请重试",
        "Version 1.2.3 版本",
        "开始游戏 Start Game",
    ];

    public static string BlockImage => Path.Combine(AppContext.BaseDirectory, "Resources", "Sprites", "Block.png");

    public static string FontFile => Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "wqy-microhei.ttf");

    /// <summary>Centre in screen pixels, turn in degrees counter-clockwise, tint.</summary>
    public static (Vector2 Center, float Degrees, ColorRgba Tint) Sprite(int i)
    {
        var center = new Vector2(40f + (i % 25 * 48f), 40f + (i / 25 * 38f));
        var hue = i / (float)SpriteCount;
        var tint = new ColorRgba(0.5f + (0.5f * MathF.Sin(hue * 6.28f)), 0.5f + (0.5f * MathF.Sin((hue + 0.33f) * 6.28f)), 0.5f + (0.5f * MathF.Sin((hue + 0.67f) * 6.28f)));
        return (center, i * 7 % 360, tint);
    }

    public static RectF Label(int i) => new(20f + (i % 3 * 420f), 650f + (i / 3 * 32f), 400f, 30f);
}
