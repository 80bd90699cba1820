/*
 * Pins the gun table and the state a new game starts from, read through the same models, systems
 * and queries the game uses. Each test builds its own PlayWorld, and the static accessors of
 * PlayWorld then reach the architecture object of that world. Table rows are looked up by exact
 * name, both directly and through the magazine query. The last test loads another scene to show
 * that this object outlives the scene it was made in.
 */
using Xunit;

namespace Vantorin.Tests;

public sealed class ModelTests : IDisposable
{
    /// <summary>
    /// Needed even by tests that never name it, because PlayWorld.Game answers for the world that
    /// exists at the time.
    /// </summary>
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("手枪", 7, 1f, 1f, 0.5f, false, 3f, "默认强")]
    [InlineData("冲锋枪", 30, 1f, 6f, 0.34f, true, 3f, "无")]
    [InlineData("步枪", 50, 3f, 3f, 1f, true, 1f, "有一定后坐力")]
    [InlineData("狙击枪", 12, 6f, 1f, 1f, true, 5f, "红外瞄准+后坐力大")]
    [InlineData("火箭筒", 1, 5f, 1f, 1f, true, 4f, "跟踪+爆炸")]
    [InlineData("霰弹枪", 1, 1f, 1f, 0.5f, true, 1f, "一次发射 6 ~ 12 个子弹")]
    public void Every_row_of_the_gun_table_is_found_under_its_name(
        string name, int magazine, float attack, float frequency, float distance, bool needBullet, float reload, string description)
    {
        var row = PlayWorld.Game.GetModel<IGunConfigModel>().GetItemByName(name);

        Assert.Equal(
            (name, magazine, attack, frequency, distance, needBullet, reload, description),
            (row.Name, row.BulletMaxCount, row.Attack, row.Frequency, row.ShootDistance, row.NeedBullet, row.ReloadSeconds, row.Description));
        // A second lookup has to return the very same row object, so callers share one instance
        // and a change to it would be seen by all of them.
        Assert.Same(row, PlayWorld.Game.GetModel<IGunConfigModel>().GetItemByName(name));
    }

    [Theory]
    [InlineData("手枪", 7)]
    [InlineData("冲锋枪", 30)]
    [InlineData("步枪", 50)]
    [InlineData("狙击枪", 12)]
    [InlineData("火箭筒", 1)]
    [InlineData("霰弹枪", 1)]
    public void The_magazine_size_query_answers_the_rows_magazine(string name, int magazine) =>
        Assert.Equal(magazine, PlayWorld.Game.SendQuery(new MaxBulletCountQuery(name)));

    [Theory]
    [InlineData("手枪 ")]
    [InlineData(" 手枪")]
    [InlineData("步 枪")]
    [InlineData("Pistol")]
    [InlineData("")]
    public void A_name_not_exactly_in_the_table_fails_with_key_not_found(string name)
    {
        // Names match character by character: a stray space or an empty name is a miss. The query
        // lets the model's exception through instead of answering with a default size.
        Assert.Throws<KeyNotFoundException>(() => PlayWorld.Game.GetModel<IGunConfigModel>().GetItemByName(name));
        Assert.Throws<KeyNotFoundException>(() => PlayWorld.Game.SendQuery(new MaxBulletCountQuery(name)));
    }

    [Fact]
    public void A_new_game_starts_with_three_hit_points_no_kills_and_the_pistol_alone()
    {
        Assert.Equal(3, PlayWorld.HP.Value);
        Assert.Equal(0, PlayWorld.Kills.Value);
        // The pistol starts with 3 of its 7 rounds loaded and 1 in reserve. The gun in hand is not
        // listed in GunInfos, which is why that list is empty here.
        Assert.Equal("手枪 3/1 Idle", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Empty(PlayWorld.Guns.GunInfos);
    }

    [Fact]
    public void The_architecture_object_is_one_per_world_and_its_clock_object_survives_scene_loads()
    {
        var first = PlayWorld.Game;
        Assert.Same(first, PlayWorld.Game);
        // Registered as an empty scene, so a clock object found after the load can only have been
        // carried over or made by the architecture, not by the scene.
        _world.Host.World.Scenes.Register("Elsewhere", _ => { });

        _world.Host.World.Scenes.Load("Elsewhere");

        Assert.NotNull(Engine.SceneObject.Find(TimeSystem.BehaviourObjectName));
        Assert.Same(first, PlayWorld.Game);
    }
}
