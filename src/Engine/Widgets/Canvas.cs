namespace Engine;

/// <summary>
/// The root of a tree of retained widgets. It covers the screen; its descendants lay out inside it by their
/// <see cref="WidgetRect"/>s and are drawn above the sprites in child order, parents before children, so later
/// siblings and deeper children are on top. Canvases are drawn in the order they were enabled.
/// </summary>
public sealed class Canvas : SceneComponent
{
    protected internal override void OnEnable() => SceneObject.World.WidgetPass.Add(this);

    protected internal override void OnDisable() => SceneObject.World.WidgetPass.Remove(this);
}
