namespace Engine;

/// <summary>
/// Fills its object's widget rectangle with a sprite stretched over it, or with plain colour when there is no
/// sprite. Only the left <see cref="FillAmount"/> share is drawn (a progress bar). An image catches the mouse:
/// a button below it is not reached.
/// </summary>
public sealed class ImageWidget : SceneComponent
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Tint of the sprite, or the colour itself without one.</summary>
    public ColorRgba Color { get; set; } = ColorRgba.White;

    /// <summary>The drawn share from the left, 0 to 1; values outside are clamped and NaN counts as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
