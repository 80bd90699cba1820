using Engine;

namespace Vantorin;

/// <summary>The level-passed screen: back to the start screen.</summary>
public sealed class UIGamePass : TitleScreen
{
    protected override string Title => "游戏通关";

    protected override int TitleFontSize => 80;

    protected override string ButtonText => "返回首页";

    protected override string NextScene => "GameStart";

    // The subtractions are whole pixels; only the halving is in floating point.
    protected override RectF TitleRect(int width, int height) => new((width - 400) / 2f, (height - 100) / 2f, 400f, 100f);

    protected override RectF ButtonRect(int width, int height) => new((width / 2f) - 100f, (height / 2f) + 100f, 200f, 100f);
}
