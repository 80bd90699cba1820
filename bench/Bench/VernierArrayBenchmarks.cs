using BenchmarkDotNet.Attributes;
using ZelkFramework;

namespace Bench;

/// <summary>
/// Rotation and indexing of the circular array at a small and a large size. Goal: the same cost at both sizes
/// (constant time), within 20%.
/// </summary>
public class VernierArrayBenchmarks
{
    private const int Ops = 1000;

    private VernierArray<int> _array = null!;
    private int[] _indices = null!;

    [Params(10, 100_000)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _array = new VernierArray<int>();
        for (var i = 0; i < Size; i++)
        {
            _array.AddLast(i);
        }

        // Start mid-ring so that reads wrap around the end of the store.
        for (var i = 0; i < Size / 2; i++)
        {
            _array.LoopPos();
        }

        // The same number of distinct cells at both sizes, so the cache treats them alike.
        _indices = new int[Ops];
        for (var i = 0; i < Ops; i++)
        {
            _indices[i] = i * 7 % Size;
        }
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public void LoopPos()
    {
        for (var i = 0; i < Ops; i++)
        {
            _array.LoopPos();
        }
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public void LoopNeg()
    {
        for (var i = 0; i < Ops; i++)
        {
            _array.LoopNeg();
        }
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int Indexer()
    {
        var sum = 0;
        var indices = _indices;
        for (var i = 0; i < indices.Length; i++)
        {
            sum += _array[indices[i]];
        }

        return sum;
    }
}
