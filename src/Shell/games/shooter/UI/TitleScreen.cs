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

    /// <summary>The title's rectangle on a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    protected abstract RectF TitleRect(int width, int height);

    protected abstract RectF ButtonRect(int width, int height);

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
