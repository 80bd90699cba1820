namespace Engine;

/// <summary>
/// Draws a sprite at its object's world position, rotation and scale under the main camera, tinted by
/// <see cref="Color"/>. Higher sorting orders are drawn on top; among equal orders the later created is on top.
/// </summary>
public sealed class SpriteDrawer : SceneComponent
{
    /// <summary>The image; nothing is drawn while it is null.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint with red, green, blue and alpha from 0 to 1 (white keeps the image's own colours).</summary>
    public ColorRgba Color { get; set; } = ColorRgba.White;

    public int SortingOrder { get; set; }

    /// <summary>Rank among drawers for equal sorting orders, given when the component is created.</summary>
    internal long CreationIndex { get; private set; }

    protected internal override void OnCreate() => CreationIndex = SceneObject.World.SpritePass.NextCreationIndex();

    protected internal override void OnEnable() => SceneObject.World.SpritePass.Add(this);

    protected internal override void OnDisable() => SceneObject.World.SpritePass.Remove(this);
}
