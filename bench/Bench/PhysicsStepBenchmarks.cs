using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Bench;

/// <summary>
/// One fixed step of a level of 10,000 static tiles (a 100 × 100 grid of unit boxes, each its own object) with one
/// ball moving across above them, on the headless host (one frame that runs exactly one fixed step), against a bare
/// solver world stepping the same bodies. Goals: within 1.5x the bare world, and a steady step allocating nothing.
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The host lives from GlobalSetup to GlobalCleanup.")]
public class PhysicsStepBenchmarks
{
    private const int Side = 100;
    private const float Step = 0.02f;

    private HeadlessHost? _host;
    private AetherWorld? _bare;

    [GlobalSetup(Target = nameof(EngineStep))]
    public void SetupEngine()
    {
        Log.ClearSinks();
        _host = new HeadlessHost(clock: new FixedDeltaClock(Step));
        _host.World.Time.FixedDelta = Step;
        for (var i = 0; i < Side * Side; i++)
        {
            var tile = new SceneObject($"tile {i}");
            tile.Transform.LocalPosition = new Vector3(i % Side, i / Side, 0f);
            tile.AddComponent<Collider>();
        }

        var ball = new SceneObject("ball");
        ball.Transform.LocalPosition = new Vector3(0f, Side + 2f, 0f);
        ball.AddComponent<Collider>().Shape = ColliderShape.Circle;
        var body = ball.AddComponent<PhysicsBody>();
        body.GravityFactor = 0f;
        body.Velocity = new Vector2(1f, 0f);

        // Past the first steps, which create the bodies.
        _host.RunFrames(10);
    }

    [GlobalCleanup(Target = nameof(EngineStep))]
    public void CleanupEngine() => _host?.Dispose();

    [Benchmark]
    public void EngineStep() => _host!.RunFrame();

    [GlobalSetup(Target = nameof(BareStep))]
    public void SetupBare()
    {
        // Made as the engine's adapter makes them: a body, then its shape as a fixture.
        _bare = new AetherWorld(new AetherVector2(0f, -9.81f));
        var corners = new Vertices([new AetherVector2(-0.5f, -0.5f), new AetherVector2(0.5f, -0.5f), new AetherVector2(0.5f, 0.5f), new AetherVector2(-0.5f, 0.5f)]);
        for (var i = 0; i < Side * Side; i++)
        {
            var tile = _bare.CreateBody(new AetherVector2(i % Side, i / Side), 0f, BodyType.Static);
            tile.SleepingAllowed = false;
            tile.CreateFixture(new PolygonShape(corners, 1f));
        }

        var ball = _bare.CreateBody(new AetherVector2(0f, Side + 2f), 0f, BodyType.Dynamic);
        ball.SleepingAllowed = false;
        ball.CreateFixture(new CircleShape(0.5f, 1f));
        ball.IgnoreGravity = true;
        ball.LinearVelocity = new AetherVector2(1f, 0f);
        for (var i = 0; i < 10; i++)
        {
            _bare.Step(Step);
        }
    }

    [Benchmark(Baseline = true)]
    public void BareStep() => _bare!.Step(Step);
}
