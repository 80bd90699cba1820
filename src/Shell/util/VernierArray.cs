using System.Globalization;
using System.Text;
using Engine;

namespace ZelkFramework;

/// <summary>
/// A growable circular array. Rotating its logical order by one place either way is O(1) and moves no element;
/// it grows at its logical end. The elements always fill cells 0..Count-1, and the ring is taken modulo the
/// element count (not the capacity), so logical element i lives at data[(first + i) % Count].
/// </summary>
public class VernierArray<T>
{
    protected T[] data;
    protected int first;
    protected int N;

    public VernierArray()
        : this(10)
    {
    }

    /// <summary>A capacity of 0 gets 2 cells; a negative one is refused by the allocation.</summary>
    public VernierArray(int capacity)
    {
        data = new T[capacity == 0 ? 2 : capacity];
        first = 0;
        N = 0;
    }

    public int Count => N;

    public int Capacity => data.Length;

    public bool IsEmpty => N == 0;

    public virtual T this[int index]
    {
        get
        {
            IsLegal(index);
            return data[(first + index) % N];
        }

        set
        {
            IsLegal(index);
            data[(first + index) % N] = value;
        }
    }

    /// <summary>The last element becomes the first; every other element moves one place towards the end.</summary>
    public virtual void LoopPos()
    {
        // Rotating nothing is a no-op (the modulo by zero would throw), so an empty array stays usable.
        if (N == 0)
        {
            return;
        }

        first = (first + N - 1) % N;
    }

    /// <summary>The first element becomes the last; every other element moves one place towards the front.</summary>
    public virtual void LoopNeg()
    {
        if (N == 0)
        {
            return;
        }

        first = (first + 1) % N;
    }

    public T GetFirst()
    {
        CheckIsEmpty();
        return data[first];
    }

    public T GetLast()
    {
        CheckIsEmpty();
        return this[N - 1];
    }

    /// <summary>Appends <paramref name="e"/> as the new last element, doubling the capacity when full.</summary>
    public virtual void AddLast(T e)
    {
        if (N == data.Length)
        {
            ResetCapacity(2 * N);
        }

        // Open a cell at first by shifting the cells above it up one, then rotate so the new cell is the logical end.
        for (var i = N; i > first; i--)
        {
            data[i] = data[i - 1];
        }

        data[first] = e;
        N++;
        LoopNeg();
    }

    /// <summary>Empties the array and resets every cell; the capacity stays.</summary>
    public virtual void Clear()
    {
        Array.Clear(data);
        first = 0;
        N = 0;
    }

    /// <summary>Describes the array and writes each physical position visited to the log.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.AppendFormat(CultureInfo.InvariantCulture, "{0}:  Count = {1}   capacity = {2} \n[", GetType().Name, N, data.Length);
        for (var p = first; p < first + N; p++)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}", data[p % N]);
            if ((p + 1) % N != first)
            {
                text.Append(',');
            }

            Log.Info(p.ToString(CultureInfo.InvariantCulture));
        }

        text.Append(']');
        return text.ToString();
    }

    /// <summary>Moves the elements to a store of <paramref name="newCapacity"/> cells at the same positions.</summary>
    protected virtual void ResetCapacity(int newCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(newCapacity, N);
        var grown = new T[newCapacity];
        Array.Copy(data, grown, N);
        data = grown;
    }

    protected void IsLegal(int index)
    {
        if (index < 0 || index >= N)
        {
            throw new ArgumentException("数组索引越界");
        }
    }

    protected void CheckIsEmpty()
    {
        if (N == 0)
        {
            throw new InvalidOperationException("数组为空");
        }
    }
}
