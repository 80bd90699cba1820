using System.Numerics;
using Engine;
using Engine.Physics;

namespace Vantorin.Tests;

/// <summary>The "Game" scene loaded in a <see cref="PlayWorld"/>, with handles on its objects and keys to tap.</summary>
internal sealed class GameScene : IDisposable
{
    public const int GroundLayer = 6;

    public GameScene()
    {
        World = new PlayWorld(12, "GameOver", "GamePass");
        World.Host.World.Scenes.Load("Game");
        Player = SceneObject.FindByTag(Tags.Player)!;
        World.RunFrame();
    }

    public PlayWorld World { get; }

    public SceneObject Player { get; }

    public PhysicsBody PlayerBody => Player.GetComponent<PhysicsBody>()!;

    public Trigger2DCheck PlayerGroundCheck => Player.Transform.Find("GroundCheck")!.Owner.GetComponent<Trigger2DCheck>()!;

    public SceneObject Camera => SceneObject.Find("Main Camera")!;

    public List<SceneObject> Enemies => [.. SceneObject.Find("Enemies")!.Transform.Children.Select(t => t.Owner)];

    /// <summary>Fired bullets: the clones at the top of the scene.</summary>
    public List<SceneObject> Bullets => [.. World.Host.World.Scenes.ActiveScene.Roots.Where(o => o.Name == "Bullet" && !o.IsDestroyed)];

    public SceneObject Item(string name) => SceneObject.Find("Items")!.Transform.Find(name)!.Owner;

    /// <summary>An inactive copy of the scene's first enemy, made by <see cref="RemoveEnemies"/>.</summary>
    public SceneObject? SpareEnemy { get; private set; }

    /// <summary>Takes the enemies out, for tests where a patrol would get in the way, and keeps a spare one aside.</summary>
    public void RemoveEnemies()
    {
        var first = Enemies[0];
        first.SetActive(false);
        SpareEnemy = SceneObject.Instantiate(first);
        SceneObject.Find("Enemies")!.Destroy();
        World.RunFrame();
    }

    /// <summary>Puts the player at rest at (x, y), facing right or left.</summary>
    public void PlacePlayer(float x, float y, bool facingLeft = false)
    {
        Player.Transform.Position = new Vector3(x, y, 0f);
        Player.Transform.LocalScale = new Vector3(facingLeft ? -1f : 1f, 1f, 1f);
        PlayerBody.Velocity = Vector2.Zero;
    }

    /// <summary>Holds a key for one frame, then lets go of it for one frame.</summary>
    public void Tap(Key key)
    {
        World.Input.Press(key);
        World.RunFrame();
        World.Input.Release(key);
        World.RunFrame();
    }

    public bool SettleOnGround(int maxFrames = 200) =>
        World.Host.RunUntil(() => PlayerGroundCheck.EnterCount > 0 && MathF.Abs(PlayerBody.Velocity.Y) < 0.01f, maxFrames);

    public void Dispose() => World.Dispose();
}
