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
        var background = recorder.Calls[0];
        Assert.Equal(("rectangle", new RectF(0f, 0f, 1280f, 720f), ColorRgba.Gray), (background.Kind, background.Rect, background.Color));
        var call = Assert.Single(recorder.Sprites);
        Assert.Same(Unit, call.Sprite);
        Assert.Equal(new Vector2(640f, 360f - 72f), call.Center);
        Assert.Equal(new Vector2(-144f, 36f), call.Size); // mirrored along x by the negative scale
        Assert.Equal(90f, call.Rotation, 3);
        Assert.Equal(ColorRgba.Yellow, call.Color);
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
