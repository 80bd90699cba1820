using System.Numerics;

namespace Engine;

/// <summary>
/// The world's enabled sprite drawers and cameras. Each frame it fills the screen with the main camera's
/// background and draws the sprites by sorting order as that camera sees them.
/// </summary>
internal sealed class SpritePass : IDrawPass
{
    private static readonly Comparison<SpriteDrawer> s_drawOrder = static (a, b) =>
    {
        var byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
        return byOrder != 0 ? byOrder : a.CreationIndex.CompareTo(b.CreationIndex);
    };

    private readonly World _world;
    private readonly List<SpriteDrawer> _drawers = [];
    private readonly List<OrthographicCamera> _cameras = [];
    private long _nextCreationIndex;

    public SpritePass(World world) => _world = world;

    public int DrawOrder => Engine.DrawOrder.Sprites;

    /// <summary>The camera enabled first among those still enabled.</summary>
    public OrthographicCamera? MainCamera
    {
        get
        {
            foreach (var camera in _cameras)
            {
                if (camera.IsLive)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    public long NextCreationIndex() => _nextCreationIndex++;

    public void Add(SpriteDrawer drawer) => _drawers.Add(drawer);

    public void Remove(SpriteDrawer drawer) => _drawers.Remove(drawer);

    public void Add(OrthographicCamera camera) => _cameras.Add(camera);

    public void Remove(OrthographicCamera camera) => _cameras.Remove(camera);

    public void Draw()
    {
        var camera = MainCamera;
        if (camera is null)
        {
            return;
        }

        var renderer = _world.Renderer;
        renderer.DrawRectangle(new RectF(0f, 0f, renderer.ScreenWidth, renderer.ScreenHeight), camera.Background);

        // Sorting orders may change at any time, so the order is settled each frame (the list is nearly sorted).
        _drawers.Sort(s_drawOrder);
        var pixelsPerUnit = camera.PixelsPerUnit;
        foreach (var drawer in _drawers)
        {
            if (drawer.Sprite is not { } sprite || !drawer.IsLive)
            {
                continue;
            }

            var transform = drawer.Transform;
            var scale = transform.WorldScale;
            var size = new Vector2(sprite.WorldWidth * scale.X, sprite.WorldHeight * scale.Y) * pixelsPerUnit;
            renderer.DrawSprite(sprite, camera.WorldToScreenPoint(transform.Position), size, transform.AngleZ, drawer.Color);
        }
    }
}
