using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Destroying many objects at once on the headless host: 1,000, 10,000 or 50,000 root objects with a sprite each,
/// all destroyed in one frame (the frame that carries the destructions out is measured), and a scene change that
/// drops them all. Each iteration builds the objects afresh. Goal: the cost per object flat from 1,000 to 50,000
/// (the "per object" column), and the scene change of 50,000 within a few frames' work.
/// </summary>
[Config(typeof(Config))]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The host lives from IterationSetup to IterationCleanup.")]
public class DestructionBenchmarks
{
    private HeadlessHost? _host;
    private SceneObject[] _objects = [];

    [Params(1_000, 10_000, 50_000)]
    public int Objects { get; set; }

    [IterationSetup]
    public void Build()
    {
        Log.ClearSinks();
        _host = new HeadlessHost();
        _host.World.Scenes.Register("Empty", _ => { });
        _host.World.Scenes.Load("Empty");
        new SceneObject("Main Camera").AddComponent<OrthographicCamera>().SceneObject.KeepAcrossSceneLoads();
        var sprite = new Sprite("Block", "Block.png", 64, 64, 64f);
        _objects = new SceneObject[Objects];
        for (var i = 0; i < _objects.Length; i++)
        {
            var obj = new SceneObject($"o{i}");
            obj.AddComponent<SpriteDrawer>().Sprite = sprite;
            _objects[i] = obj;
        }

        _host.RunFrames(2);
    }

    [IterationCleanup]
    public void TearDown()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark]
    public void DestroyAllInOneFrame()
    {
        foreach (var obj in _objects)
        {
            obj.Destroy();
        }

        _host!.RunFrame();
    }

    [Benchmark]
    public void SceneChange() => _host!.World.Scenes.Load("Empty");

    /// <summary>One run per iteration, since each needs fresh objects, with the cost per object.</summary>
    private sealed class Config : OneShotConfig
    {
        public Config() => AddColumn(new PerObjectColumn());
    }
}
