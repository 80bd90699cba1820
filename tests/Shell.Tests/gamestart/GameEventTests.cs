/*
 * Checks that the scene and battle events reach the listeners of their own type with the values
 * they were sent with. The listeners go through one EventGroup and add what they hear to one list.
 * xUnit makes a new instance for each test, so the group and the list start empty and the
 * constructor initialises the bus again.
 */
using System.Numerics;
using Engine;
using Framework.Events;
using Xunit;

namespace Shell.Tests.GameStart;

public sealed class GameEventTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EventGroup _group = new();
    private readonly List<IEventMessage> _heard = [];

    public GameEventTests() => EventBus.Initialize();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Events_without_listeners_do_nothing()
    {
        // With no listener registered, the test passes if none of these sends throws.
        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
        SceneEventDefine.ChangeToBattleScene.SendEventMessage();
        BattleEventDefine.ScoreChange.SendEventMessage(3);
        BattleEventDefine.GameOver.SendEventMessage();
        BattleEventDefine.PlayerDead.SendEventMessage(Vector3.One, Quaternion.Identity);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void A_score_arrives_as_sent(int scores)
    {
        _group.AddListener<BattleEventDefine.ScoreChange>(_heard.Add);

        BattleEventDefine.ScoreChange.SendEventMessage(scores);

        Assert.Equal(scores, Assert.IsType<BattleEventDefine.ScoreChange>(Assert.Single(_heard)).CurrentScores);
    }

    /// <summary>
    /// The names serve both as theory data and for the reflection lookup, so each must match a
    /// nested type of BattleEventDefine exactly.
    /// </summary>
    private static readonly string[] PlacedNames = ["EnemyDead", "PlayerDead", "AsteroidExplosion", "EnemyFireBullet", "PlayerFireBullet"];

    public static TheoryData<string> PlacedEvents => new(PlacedNames);

    [Theory]
    [MemberData(nameof(PlacedEvents))]
    public void Placed_events_carry_their_position_and_rotation_to_their_own_listeners_only(string name)
    {
        var type = typeof(BattleEventDefine).GetNestedType(name)!;
        foreach (var other in PlacedNames.Select(n => typeof(BattleEventDefine).GetNestedType(n)!))
        {
            // The type is known only at run time, so the generic method is closed by reflection.
            // All five types feed the same list, so a single entry afterwards shows that no other
            // type's listener was called.
            typeof(EventGroup).GetMethod(nameof(EventGroup.AddListener))!.MakeGenericMethod(other).Invoke(_group, [(Action<IEventMessage>)_heard.Add]);
        }

        var position = new Vector3(1.5f, -2f, 30f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        type.GetMethod("SendEventMessage")!.Invoke(null, [position, rotation]);

        var heard = Assert.Single(_heard);
        Assert.IsType(type, heard);
        Assert.Equal(position, (Vector3)type.GetField("Position")!.GetValue(heard)!);
        Assert.Equal(rotation, (Quaternion)type.GetField("Rotation")!.GetValue(heard)!);
    }

    [Fact]
    public void Each_send_makes_a_new_event()
    {
        _group.AddListener<BattleEventDefine.GameOver>(_heard.Add);

        BattleEventDefine.GameOver.SendEventMessage();
        BattleEventDefine.GameOver.SendEventMessage();

        Assert.Equal(2, _heard.Count);
        // A listener may keep an event, as this list does, without a later send changing it.
        Assert.NotSame(_heard[0], _heard[1]);
    }
}
