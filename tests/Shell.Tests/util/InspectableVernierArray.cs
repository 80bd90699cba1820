using ZelkFramework;

namespace Shell.Tests.Util;

/// <summary>Shows the backing store and counts growths, so tests can check where elements physically sit.</summary>
internal sealed class InspectableVernierArray<T> : VernierArray<T>
{
    public InspectableVernierArray()
    {
    }

    public InspectableVernierArray(int capacity)
        : base(capacity)
    {
    }

    public T[] Cells => data;

    public int First => first;

    public int Growths { get; private set; }

    public T[] Logical => [.. Enumerable.Range(0, Count).Select(i => this[i])];

    protected override void ResetCapacity(int newCapacity)
    {
        Growths++;
        base.ResetCapacity(newCapacity);
    }

    /// <summary>An array whose backing store holds <paramref name="cells"/> with logical element 0 at <paramref name="firstCell"/>.</summary>
    public static InspectableVernierArray<T> Laid(int capacity, int firstCell, params T[] cells)
    {
        var array = new InspectableVernierArray<T>(capacity);
        cells.CopyTo(array.data, 0);
        array.N = cells.Length;
        array.first = firstCell;
        return array;
    }

    public static InspectableVernierArray<T> Of(params T[] items)
    {
        var array = new InspectableVernierArray<T>();
        foreach (var item in items)
        {
            array.AddLast(item);
        }

        return array;
    }
}
