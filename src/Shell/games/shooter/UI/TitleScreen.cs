using Engine;

namespace Vantorin;

/// <summary>
/// A full-screen page of the game: a title and one button that loads another scene in place of this one.
/// Its two styles are made in the first GUI pass and kept for the component's life.
/// </summary>
public abstract class TitleScreen : SceneComponent
{
    private GuiStyle? mLabelStyle;
    private GuiStyle? mButtonStyle;

    protected abstract string Title { get; }

    protected abstract int TitleFontSize { get; }

    protected abstract string ButtonText { get; }

    /// <summary>The scene the button loads.</summary>
    protected abstract string NextScene { get; }

    /// <summary>
    /// The title's rectangle on a screen of <paramref name="width"/> by <paramref name="height"/> pixels: 600 by 100
    /// centred on the screen, unless the page says otherwise.
    /// </summary>
    protected virtual RectF TitleRect(int width, int height) => new((width / 2f) - 300f, (height / 2f) - 50f, 600f, 100f);

    /// <summary>The button's rectangle: 300 by 100, centred 150 pixels below the screen's centre, unless the page says otherwise.</summary>
    protected virtual RectF ButtonRect(int width, int height) => new((width / 2f) - 150f, (height / 2f) + 100f, 300f, 100f);

    protected override void OnGuiPass()
    {
        var width = ScreenSize.Width;
        var height = ScreenSize.Height;
        mLabelStyle ??= new GuiStyle(Gui.Skin.Label) { FontSize = TitleFontSize, Alignment = TextAlignment.MiddleCenter };
        mButtonStyle ??= new GuiStyle(Gui.Skin.Button) { FontSize = 40, Alignment = TextAlignment.MiddleCenter };
        Gui.Label(TitleRect(width, height), Title, mLabelStyle);
        if (Gui.Button(ButtonRect(width, height), ButtonText, mButtonStyle))
        {
            OnButtonClicked();
            World.Current.Scenes.Load(NextScene);
        }
    }

    /// <summary>Runs when the button is clicked, before the next scene loads.</summary>
    protected virtual void OnButtonClicked()
    {
    }
}
