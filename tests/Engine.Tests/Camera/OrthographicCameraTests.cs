/*
 * Checks how the orthographic camera maps pixels to world units and back, how it forms rays and
 * how the main camera is chosen. Each test opens a HeadlessHost, which sets the screen size,
 * before it makes its cameras through MakeCamera. The tests that give the host no size expect a
 * 1280 by 720 screen, where size 5 means 720 / 10 = 72 pixels per unit.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Camera;

public sealed class OrthographicCameraTests
{
    /// <summary>
    /// The camera stands at z = -10, which is why the world points computed from the screen below
    /// carry that depth.
    /// </summary>
    private static OrthographicCamera MakeCamera(float x, float y, float size)
    {
        var obj = new SceneObject("camera");
        obj.Transform.LocalPosition = new Vector3(x, y, -10f);
        var camera = obj.AddComponent<OrthographicCamera>();
        camera.OrthographicSize = size;
        return camera;
    }

    [Theory]
    [InlineData(1280, 720, 5f)]
    [InlineData(800, 600, 3.5f)]
    [InlineData(720, 1280, 10f)]
    public void Visible_height_is_twice_the_size_and_width_follows_the_screen(int width, int height, float size)
    {
        using var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        var camera = MakeCamera(4f, -2f, size);

        Assert.Equal(2f * size, camera.VisibleHeight);
        // For 1280 by 720 and size 5 the height is 10 and the width 10 * 1280 / 720, about 17.78.
        Assert.Equal(2f * size * width / height, camera.VisibleWidth, 4);
        Assert.Equal((width, height), (ScreenSize.Width, ScreenSize.Height));

        // The screen's top and bottom edges are the visible height apart in the world.
        var top = camera.ScreenToWorldPoint(new Vector2(0f, 0f));
        var bottom = camera.ScreenToWorldPoint(new Vector2(0f, height));
        Assert.Equal(camera.VisibleHeight, top.Y - bottom.Y, 4);
        // Screen y grows downwards and world y upwards, so pixel row 0 is the highest world point:
        // with size 5 it lies at -2 + 5 = 3.
        Assert.Equal(-2f + size, top.Y, 4);
        Assert.Equal(4f - (camera.VisibleWidth / 2f), top.X, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 640f, 360f)]
    [InlineData(0f, 0f, 5f, 0f, 0f)]
    [InlineData(12.5f, -3f, 5f, 1279f, 719f)]
    [InlineData(-7f, 40f, 0.75f, 101.5f, 533.25f)]
    public void Screen_to_world_and_back_round_trips(float cameraX, float cameraY, float size, float screenX, float screenY)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(cameraX, cameraY, size);
        var screen = new Vector2(screenX, screenY);

        var world = camera.ScreenToWorldPoint(screen);
        var back = camera.WorldToScreenPoint(world);

        Assert.Equal(screenX, back.X, 2);
        Assert.Equal(screenY, back.Y, 2);
        Assert.Equal(-10f, world.Z);
        // Going back with z = 0 instead of -10 must give the same x and y, because depth does not
        // shift the picture in this projection.
        var again = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(new Vector3(world.X, world.Y, 0f)));
        Assert.Equal(world.X, again.X, 3);
        Assert.Equal(world.Y, again.Y, 3);
    }

    [Fact]
    public void Screen_centre_is_the_camera_and_world_y_points_up()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(2f, 3f, 5f);

        Assert.Equal(new Vector3(2f, 3f, -10f), camera.ScreenToWorldPoint(new Vector2(640f, 360f)));
        // The point is one unit above the camera, so it lands 72 pixels higher, at y = 288.
        Assert.Equal(new Vector2(640f, 360f - 72f), camera.WorldToScreenPoint(new Vector3(2f, 4f, 0f)));
        Assert.Equal(72f, camera.PixelsPerUnit);
    }

    [Fact]
    public void Ray_starts_on_the_camera_plane_under_the_point_and_points_into_the_screen()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(1f, 1f, 5f);
        // This is 72 pixels right of and 72 above the centre, one unit each way, so the camera at
        // (1, 1) yields (2, 2).
        var screen = new Vector2(712f, 288f);

        var ray = camera.ScreenPointToRay(screen);

        Assert.Equal(camera.ScreenToWorldPoint(screen), ray.Origin);
        Assert.Equal(new Vector3(2f, 2f, -10f), ray.Origin);
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Equal(new Vector3(2f, 2f, 0f), ray.GetPoint(10f));
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one()
    {
        using var host = new HeadlessHost();
        Assert.Null(OrthographicCamera.Main);

        var first = MakeCamera(0f, 0f, 5f);
        var second = MakeCamera(0f, 0f, 5f);
        Assert.Same(first, OrthographicCamera.Main);

        first.SceneObject.SetActive(false);
        Assert.Same(second, OrthographicCamera.Main);

        first.SceneObject.SetActive(true);
        // Coming back does not win the place back: second stays the main camera until it is
        // disabled itself.
        Assert.Same(second, OrthographicCamera.Main);

        second.Enabled = false;
        Assert.Same(first, OrthographicCamera.Main);

        first.SceneObject.DestroyNow();
        Assert.Null(OrthographicCamera.Main);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Size_must_be_a_positive_number(float size)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(0f, 0f, 5f);

        // A refused size must leave the old one in place. NaN needs its own care, since a
        // comparison such as size <= 0 is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = size);
        Assert.Equal(5f, camera.OrthographicSize);
    }
}
