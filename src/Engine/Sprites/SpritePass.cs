using System.Numerics;

namespace Engine;

/// <summary>
/// The world's enabled sprite drawers and cameras. The frame is cleared to the main camera's background, and the
/// sprites that camera sees are drawn by sorting order. The drawers stay sorted between frames: they are sorted
/// again only after one joined or changed its order, and drawers that left are dropped in one sweep at the next
/// pass, so that many leaving at once cost one pass over the list.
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
    private bool _unsorted;
    private bool _hasLeavers;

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

    public void Add(SpriteDrawer drawer)
    {
        drawer.InPass = true;
        if (drawer.Listed)
        {
            // It left and came back before the sweep: it is still in its place.
            return;
        }

        drawer.Listed = true;
        _drawers.Add(drawer);
        _unsorted = true;
    }

    public void Remove(SpriteDrawer drawer)
    {
        if (drawer.InPass)
        {
            drawer.InPass = false;
            _hasLeavers = true;
        }
    }

    /// <summary>A listed drawer's sorting order changed.</summary>
    public void OrderChanged() => _unsorted = true;

    public void Add(OrthographicCamera camera) => _cameras.Add(camera);

    public void Remove(OrthographicCamera camera) => _cameras.Remove(camera);

    /// <summary>Starts the frame cleared to the main camera's background, or to the renderer's clear colour without one.</summary>
    public void BeginFrame()
    {
        var renderer = _world.Renderer;
        if (MainCamera is not { } camera)
        {
            renderer.BeginFrame();
            return;
        }

        var clear = renderer.ClearColor;
        renderer.ClearColor = Over(camera.Background, clear);
        try
        {
            renderer.BeginFrame();
        }
        finally
        {
            renderer.ClearColor = clear;
        }
    }

    public void Draw()
    {
        Settle();
        var camera = MainCamera;
        if (camera is null)
        {
            return;
        }

        var renderer = _world.Renderer;
        var view = camera.ScreenMapping();
        var width = (float)renderer.ScreenWidth;
        var height = (float)renderer.ScreenHeight;
        foreach (var drawer in _drawers)
        {
            if (!drawer.InPass || drawer.Sprite is not { } sprite || !drawer.IsLive)
            {
                continue;
            }

            var transform = drawer.Transform;
            var scale = transform.WorldScale;
            var size = new Vector2(sprite.WorldWidth * scale.X, sprite.WorldHeight * scale.Y) * view.PixelsPerUnit;
            var center = view.ToScreen(transform.Position);

            // Whatever the turn, the image lies within half its diagonal of its centre: a sprite is skipped only when
            // that circle's box misses the screen, so none that overlaps the view is ever left out.
            var reach = 0.5f * MathF.Sqrt((size.X * size.X) + (size.Y * size.Y));
            if (center.X + reach < 0f || center.X - reach > width || center.Y + reach < 0f || center.Y - reach > height)
            {
                continue;
            }

            renderer.DrawSprite(sprite, center, size, transform.AngleZ, drawer.Color);
        }
    }

    /// <summary>Drops the drawers that left and restores the drawing order if anything changed it.</summary>
    private void Settle()
    {
        if (_hasLeavers)
        {
            _hasLeavers = false;
            _drawers.RemoveAll(static drawer =>
            {
                if (drawer.InPass)
                {
                    return false;
                }

                drawer.Listed = false;
                return true;
            });
        }

        if (_unsorted)
        {
            _unsorted = false;
            _drawers.Sort(s_drawOrder);
        }
    }

    /// <summary>What a background drawn over the clear colour leaves on the screen (the same colour when it is opaque).</summary>
    private static ColorRgba Over(ColorRgba top, ColorRgba under)
    {
        if (top.A >= 1f)
        {
            return top;
        }

        var a = Math.Clamp(top.A, 0f, 1f);
        return new ColorRgba(
            (top.R * a) + (under.R * (1f - a)),
            (top.G * a) + (under.G * (1f - a)),
            (top.B * a) + (under.B * (1f - a)),
            (top.A * a) + (under.A * (1f - a)));
    }
}
