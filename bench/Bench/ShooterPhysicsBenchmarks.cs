using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Documents;
using Engine.Physics;
using Engine.Resources;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Bench;

/// <summary>
/// One fixed step of a platformer level: 1,000 ground tiles (a floor of 800 with a pillar every four tiles) and
/// 200 of the "Game" scene's enemies, each patrolling between two pillars with its three sensors, on the headless
/// host; against a bare Aether.Physics2D world stepping the same bodies, whose enemies are turned round by a plain
/// loop at the same places. Goal: the level's step within 1.5x the bare step, and no allocation in a steady step.
/// <c>dotnet run -c Release --project bench/Bench -- --filter '*ShooterPhysics*' --inProcess</c>
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The host lives from GlobalSetup to GlobalCleanup.")]
public class ShooterPhysicsBenchmarks
{
    private const int FloorTiles = 800;
    private const int PillarSpacing = 4;
    private const int Pillars = FloorTiles / PillarSpacing;
    private const int Enemies = 200;
    private const float Step = 0.02f;
    private const float EnemySpeed = 2f;

    private HeadlessHost? _host;
    private AWorld? _bare;
    private Body[] _bareEnemies = [];

    /// <summary>Centre of the gap between pillar <paramref name="i"/> and the next, where enemy i patrols.</summary>
    private static float GapCentre(int i) => (i * PillarSpacing) + (PillarSpacing / 2f);

    [GlobalSetup(Target = nameof(LevelFixedStep))]
    public void SetupLevel()
    {
        Log.ClearSinks();

        // A frame a hair longer than the fixed step, so that every frame runs exactly one step.
        _host = new HeadlessHost(new EngineSettings { RandomSeed = 1 }, new FixedDeltaClock(Step * 1.000001f));
        var world = _host.World;
        world.Scenes.Load("Game");
        var template = SceneObject.Find("Enemies")!.Transform.GetChild(0).Owner;
        template.SetActive(false);
        template.Transform.SetParent(null);
        foreach (var root in world.Scenes.ActiveScene.Roots.ToArray())
        {
            if (root != template)
            {
                root.DestroyNow();
            }
        }

        var ground = BuiltInResources.Load<ObjectTemplate>("Ground")!;
        for (var i = 0; i < FloorTiles + Pillars; i++)
        {
            var tile = ground.Instantiate();
            tile.Transform.Position = i < FloorTiles ? new Vector3(i, 0f, 0f) : new Vector3((i - FloorTiles) * PillarSpacing, 1f, 0f);
        }

        for (var i = 0; i < Enemies; i++)
        {
            var enemy = SceneObject.Instantiate(template);
            enemy.Transform.Position = new Vector3(GapCentre(i), 0.9f, 0f);
            enemy.SetActive(true);
        }

        template.DestroyNow();
        var enemies = SceneObject.FindAllByTag(Vantorin.Tags.Enemy);

        // Physics alone: nothing is drawn.
        foreach (var drawer in world.Scenes.AllObjects().SelectMany(o => o.GetComponents<SpriteDrawer>()).ToArray())
        {
            world.DestroyComponent(drawer);
        }

        // Past the landing, the first turns and every list's growth.
        _host.RunFrames(500);
        static bool InItsGap(SceneObject enemy)
        {
            var x = enemy.Transform.Position.X;
            var gap = MathF.Round((x - GapCentre(0)) / PillarSpacing);
            return MathF.Abs(x - GapCentre((int)gap)) < 1.2f && MathF.Abs(enemy.Transform.Position.Y - 0.9f) < 0.05f;
        }

        if (enemies.Count != Enemies || !enemies.All(InItsGap))
        {
            throw new InvalidOperationException("The enemies do not patrol on the floor.");
        }
    }

    [GlobalSetup(Target = nameof(BareAetherStep))]
    public void SetupBare()
    {
        _bare = new AWorld(new AVector2(0f, -9.81f));
        for (var i = 0; i < FloorTiles + Pillars; i++)
        {
            var position = i < FloorTiles ? new AVector2(i, 0f) : new AVector2((i - FloorTiles) * PillarSpacing, 1f);
            var tile = _bare.CreateBody(position, 0f, BodyType.Static);
            tile.SleepingAllowed = false;
            tile.CreateRectangle(1f, 1f, 1f, AVector2.Zero);
        }

        // The scene's enemy: a 0.8 by 0.8 box with a wall check, a fall check and a ground check.
        _bareEnemies = new Body[Enemies];
        for (var i = 0; i < Enemies; i++)
        {
            var body = _bare.CreateBody(new AVector2(GapCentre(i), 0.9f), 0f, BodyType.Dynamic);
            body.SleepingAllowed = false;
            body.FixedRotation = true;
            body.CreateRectangle(0.8f, 0.8f, 1f, AVector2.Zero);
            body.CreateRectangle(0.1f, 0.4f, 0f, new AVector2(0.45f, 0f)).IsSensor = true;
            body.CreateRectangle(0.1f, 0.2f, 0f, new AVector2(0.5f, -0.5f)).IsSensor = true;
            body.CreateRectangle(0.6f, 0.1f, 0f, new AVector2(0f, -0.45f)).IsSensor = true;
            body.LinearVelocity = new AVector2(EnemySpeed, 0f);
            _bareEnemies[i] = body;
        }

        for (var i = 0; i < 500; i++)
        {
            BareAetherStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
        _bare = null;
    }

    [Benchmark(Baseline = true)]
    public void BareAetherStep()
    {
        var enemies = _bareEnemies;
        for (var i = 0; i < enemies.Length; i++)
        {
            // Turn round where the level's enemy would meet a pillar.
            var body = enemies[i];
            var offset = body.Position.X - GapCentre(i);
            var vx = body.LinearVelocity.X;
            if ((offset > 0.95f && vx > 0f) || (offset < -0.95f && vx < 0f) || vx == 0f)
            {
                vx = vx == 0f ? EnemySpeed : -vx;
            }

            body.LinearVelocity = new AVector2(MathF.Sign(vx) * EnemySpeed, body.LinearVelocity.Y);
        }

        _bare!.Step(Step);
    }

    [Benchmark]
    public void LevelFixedStep() => _host!.RunFrame();
}
