using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Sprites;

public sealed class SpriteDrawerTests
{
    // 64 px at 64 px per unit: one world unit, as the built-in sprites are.
    private static readonly Sprite Unit = new("unit", "unit.png", 64, 64, 64f);

    private static (RecordingRenderer Recorder, OrthographicCamera Camera) Start(HeadlessHost host)
    {
        var recorder = new RecordingRenderer();
        host.World.Renderer = recorder;
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<OrthographicCamera>();
        return (recorder, camera);
    }

    private static SpriteDrawer MakeSprite(string name, int sortingOrder)
    {
        var drawer = new SceneObject(name).AddComponent<SpriteDrawer>();
        drawer.Sprite = Unit;
        drawer.SortingOrder = sortingOrder;
        return drawer;
    }

    private static List<string> DrawnNames(RecordingRenderer recorder, IEnumerable<SpriteDrawer> drawers)
    {
        var byColor = drawers.ToDictionary(d => d.Color, d => d.Name);
        return recorder.Sprites.Select(c => byColor[c.Color]).ToList();
    }

    [Fact]
    public void Higher_sorting_orders_are_drawn_later_and_ties_keep_creation_order()
    {
        using var host = new HeadlessHost();
        var (recorder, _) = Start(host);
        var a = MakeSprite("a", 2);
        var b = MakeSprite("b", 0);
        var c = MakeSprite("c", 1);
        var d = MakeSprite("d", 0);
        var drawers = new[] { a, b, c, d };
        for (var i = 0; i < drawers.Length; i++)
        {
            drawers[i].Color = new ColorRgba(i / 10f, 0f, 0f);
        }

        host.RunFrame();
        Assert.Equal(["b", "d", "c", "a"], DrawnNames(recorder, drawers));

        b.SortingOrder = 5;
        host.RunFrame();
        Assert.Equal(["d", "c", "a", "b"], DrawnNames(recorder, drawers));
    }

    [Fact]
    public void A_clone_is_created_later_so_it_draws_above_its_original_at_the_same_order()
    {
        using var host = new HeadlessHost();
        var (recorder, _) = Start(host);
        var original = MakeSprite("original", 0);
        var later = MakeSprite("later", 0);
        later.Color = ColorRgba.Red;
        var clone = SceneObject.Instantiate(original.SceneObject).GetComponent<SpriteDrawer>()!;
        clone.Color = ColorRgba.Blue;

        host.RunFrame();

        Assert.Equal([ColorRgba.White, ColorRgba.Red, ColorRgba.Blue], recorder.Sprites.Select(s => s.Color));
    }

    [Fact]
    public void Inactive_disabled_destroyed_and_spriteless_drawers_are_not_drawn()
    {
        using var host = new HeadlessHost();
        var (recorder, _) = Start(host);
        MakeSprite("inactive", 0).SceneObject.SetActive(false);
        MakeSprite("disabled", 0).Enabled = false;
        MakeSprite("destroyed", 0).SceneObject.Destroy();
        MakeSprite("no sprite", 0).Sprite = null;
        var parent = new SceneObject("hidden parent");
        MakeSprite("under hidden parent", 0).Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        var shown = MakeSprite("shown", 0);
        shown.Color = ColorRgba.Green;

        host.RunFrame();
        host.RunFrame();

        Assert.Equal(ColorRgba.Green, Assert.Single(recorder.Sprites).Color);
    }

    [Fact]
    public void Sprite_is_placed_at_its_world_position_rotation_and_scale_under_the_camera()
    {
        // 720 px show 10 units: 72 px per unit, the screen centre is the camera's (3, 1).
        using var host = new HeadlessHost();
        var (recorder, camera) = Start(host);
        camera.Transform.LocalPosition = new Vector3(3f, 1f, -10f);
        camera.Background = ColorRgba.Gray;
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var drawer = MakeSprite("child", 0);
        drawer.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        drawer.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        drawer.Transform.LocalScale = new Vector3(-1f, 0.5f, 1f);
        drawer.Transform.LocalAngleZ = 90f;
        drawer.Color = ColorRgba.Yellow;

        host.RunFrame();

        // World position (1 + 2 * 1, 2) = (3, 2): one unit above the camera, 72 px above the screen centre.
        // The screen is cleared to the camera's background once, not painted over.
        Assert.Equal(ColorRgba.Gray, recorder.Cleared);
        Assert.DoesNotContain(recorder.Calls, c => c.Kind == "rectangle");
        var call = Assert.Single(recorder.Sprites);
        Assert.Same(Unit, call.Sprite);
        Assert.Equal(new Vector2(640f, 360f - 72f), call.Center);
        Assert.Equal(new Vector2(-144f, 36f), call.Size); // mirrored along x by the negative scale
        Assert.Equal(90f, call.Rotation, 3);
        Assert.Equal(ColorRgba.Yellow, call.Color);
    }

    [Fact]
    public void Order_holds_across_frames_when_drawers_leave_come_back_change_order_and_are_cloned()
    {
        using var host = new HeadlessHost();
        var (recorder, _) = Start(host);
        var a = MakeSprite("a", 1);
        var b = MakeSprite("b", 0);
        var c = MakeSprite("c", 1);
        var d = MakeSprite("d", 0);
        var drawers = new List<SpriteDrawer> { a, b, c, d };
        void Tint()
        {
            for (var i = 0; i < drawers.Count; i++)
            {
                drawers[i].Color = new ColorRgba(i / 10f, 0f, 0f);
            }
        }

        Tint();
        host.RunFrame();
        Assert.Equal(["b", "d", "a", "c"], DrawnNames(recorder, drawers));

        // Unchanged frames keep the order.
        host.RunFrame();
        Assert.Equal(["b", "d", "a", "c"], DrawnNames(recorder, drawers));

        // Off and on again within one frame, it keeps its creation rank among equal orders.
        b.Enabled = false;
        b.Enabled = true;
        host.RunFrame();
        Assert.Equal(["b", "d", "a", "c"], DrawnNames(recorder, drawers));

        // Off for a frame, with its order changed meanwhile, then back.
        a.Enabled = false;
        host.RunFrame();
        Assert.Equal(["b", "d", "c"], DrawnNames(recorder, drawers));
        a.SortingOrder = 0;
        a.Enabled = true;
        host.RunFrame();
        Assert.Equal(["a", "b", "d", "c"], DrawnNames(recorder, drawers));

        // A clone of a listed drawer joins as a drawer of its own, above the others of its order.
        var clone = SceneObject.Instantiate(d.SceneObject).GetComponent<SpriteDrawer>()!;
        clone.SceneObject.Name = "clone";
        drawers.Add(clone);
        Tint();
        d.SortingOrder = 2;
        host.RunFrame();
        Assert.Equal(["a", "b", "clone", "c", "d"], DrawnNames(recorder, drawers));

        // Destroyed ones leave; the rest keep their order.
        b.SceneObject.Destroy();
        c.SceneObject.Destroy();
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(["a", "clone", "d"], DrawnNames(recorder, drawers));
    }

    [Theory]
    // Inside, on each edge, just past each edge by less than the image's reach, and far outside.
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(-8.85f, 0f, 0f, 1f, true)]
    [InlineData(8.85f, 0f, 0f, 1f, true)]
    [InlineData(0f, 5.49f, 0f, 1f, true)]
    [InlineData(0f, -5.49f, 0f, 1f, true)]
    [InlineData(9.7f, 0f, 0f, 1f, false)]
    [InlineData(0f, -6f, 0f, 1f, false)]
    [InlineData(40f, 30f, 0f, 1f, false)]
    // Turned by 45 degrees its corner reaches further out than its side: still drawn.
    [InlineData(9.3f, 0f, 45f, 1f, true)]
    // A large scale brings a far centre's image into view.
    [InlineData(12f, 0f, 0f, 8f, true)]
    [InlineData(12f, 0f, 0f, -8f, true)]
    public void Only_sprites_wholly_outside_the_view_are_skipped(float x, float y, float degrees, float scale, bool drawn)
    {
        // 720 px show 10 units: 72 px per unit; the view spans x within ±8.89 and y within ±5 of the camera.
        using var host = new HeadlessHost();
        var (recorder, camera) = Start(host);
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var drawer = MakeSprite("probe", 0);
        drawer.Transform.LocalPosition = new Vector3(x, y, 0f);
        drawer.Transform.LocalAngleZ = degrees;
        drawer.Transform.LocalScale = new Vector3(scale, scale, 1f);

        host.RunFrame();

        Assert.Equal(drawn, recorder.Sprites.Any());
        if (drawn)
        {
            var call = Assert.Single(recorder.Sprites);
            var half = MathF.Abs(call.Size.X) / 2f * MathF.Sqrt(2f);
            Assert.True(call.Center.X + half >= 0f && call.Center.X - half <= 1280f && call.Center.Y + half >= 0f && call.Center.Y - half <= 720f);
        }
    }

    [Fact]
    public void A_sprite_that_overlaps_the_view_by_one_pixel_at_any_turn_is_drawn()
    {
        using var host = new HeadlessHost();
        var (recorder, _) = Start(host);
        var drawer = MakeSprite("edge", 0);
        for (var degrees = 0; degrees < 360; degrees += 15)
        {
            // Placed so that the turned image's furthest corner lies one pixel inside the right edge.
            var radians = degrees * MathF.PI / 180f;
            var reach = 0.5f * (MathF.Abs(MathF.Cos(radians)) + MathF.Abs(MathF.Sin(radians)));
            drawer.Transform.LocalPosition = new Vector3((640f - 1f) / 72f + reach, 0f, 0f);
            drawer.Transform.LocalAngleZ = degrees;

            host.RunFrame();

            Assert.Single(recorder.Sprites);
        }
    }

    [Fact]
    public void Without_a_camera_nothing_is_drawn()
    {
        using var host = new HeadlessHost();
        var (recorder, camera) = Start(host);
        MakeSprite("a", 0);
        camera.SceneObject.DestroyNow();

        host.RunFrame();

        Assert.Empty(recorder.Calls);
    }
}
