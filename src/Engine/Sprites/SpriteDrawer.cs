namespace Engine;

/// <summary>
/// Draws a sprite at its object's world position, rotation and scale under the main camera, tinted by
/// <see cref="Color"/>. Higher sorting orders are drawn on top; among equal orders the later created is on top.
/// </summary>
public sealed class SpriteDrawer : SceneComponent
{
    private int _sortingOrder;

    // One past the component's own sequence number while it is listed (0 when not): a clone copies the field but has
    // a number of its own, so it reads as not listed.
    private long _listedAs;

    /// <summary>The image; nothing is drawn while it is null.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint with red, green, blue and alpha from 0 to 1 (white keeps the image's own colours).</summary>
    public ColorRgba Color { get; set; } = ColorRgba.White;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (value == _sortingOrder)
            {
                return;
            }

            _sortingOrder = value;
            if (Listed)
            {
                SceneObject.World.SpritePass.OrderChanged();
            }
        }
    }

    /// <summary>Rank among drawers for equal sorting orders, given when the component is created.</summary>
    internal long CreationIndex { get; private set; }

    /// <summary>Enabled: drawn by the sprite pass.</summary>
    internal bool InPass { get; set; }

    /// <summary>In the sprite pass's list, which it may still be for a while after it left the pass.</summary>
    internal bool Listed
    {
        get => _listedAs == Sequence + 1;
        set => _listedAs = value ? Sequence + 1 : 0;
    }

    protected internal override void OnCreate() => CreationIndex = SceneObject.World.SpritePass.NextCreationIndex();

    protected internal override void OnEnable() => SceneObject.World.SpritePass.Add(this);

    protected internal override void OnDisable() => SceneObject.World.SpritePass.Remove(this);
}
