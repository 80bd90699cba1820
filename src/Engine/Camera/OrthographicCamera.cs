using System.Numerics;

namespace Engine;

/// <summary>
/// A camera that looks along +z at the plane of its object's position, without perspective. The visible
/// height is twice <see cref="OrthographicSize"/> world units; the width follows the screen's aspect.
/// World y points up, screen y down from the top-left corner. The first enabled camera is the main one.
/// </summary>
public sealed class OrthographicCamera : SceneComponent
{
    private float _orthographicSize = 5f;

    /// <summary>Half the visible height, in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be a positive number of world units.");
            }

            _orthographicSize = value;
        }
    }

    /// <summary>What the screen shows where no sprite is drawn.</summary>
    public ColorRgba Background { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The camera that sprites are drawn under, or null when none is enabled.</summary>
    public static OrthographicCamera? Main => World.Current.SpritePass.MainCamera;

    public float VisibleHeight => 2f * _orthographicSize;

    public float VisibleWidth => VisibleHeight * ScreenWidthPixels / ScreenHeightPixels;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenHeightPixels / VisibleHeight;

    // A zero-sized surface (a minimised window) is taken as one pixel so that conversions stay finite.
    private float ScreenWidthPixels => Math.Max(1, SceneObject.World.Renderer.ScreenWidth);

    private float ScreenHeightPixels => Math.Max(1, SceneObject.World.Renderer.ScreenHeight);

    /// <summary>The screen pixel (from the top-left) where a world point appears; its z is ignored.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world) => ScreenMapping().ToScreen(world);

    /// <summary>The camera's view of the world as it stands now, for mapping many points in one pass.</summary>
    internal ViewMapping ScreenMapping() => new(Transform.Position, ScreenWidthPixels, ScreenHeightPixels, PixelsPerUnit);

    /// <summary>The world point under a screen pixel, on the camera's plane (its z is the camera's).</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var eye = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3(
            eye.X + ((screen.X - (ScreenWidthPixels / 2f)) / ppu),
            eye.Y - ((screen.Y - (ScreenHeightPixels / 2f)) / ppu),
            eye.Z);
    }

    /// <summary>The ray through a screen pixel: it starts on the camera's plane and points along +z.</summary>
    public CameraRay ScreenPointToRay(Vector2 screen) => new(ScreenToWorldPoint(screen), Vector3.UnitZ);

    protected internal override void OnEnable() => SceneObject.World.SpritePass.Add(this);

    protected internal override void OnDisable() => SceneObject.World.SpritePass.Remove(this);
}
