/*
 * Checks VernierArray, a growable array whose logical start can be rotated without moving
 * elements. Logical index i sits in cell (first + i) modulo Count, so the spare cells beyond Count
 * take no part in the wrap. LoopPos moves first back by one, LoopNeg moves it forward, and AddLast
 * must insert at the logical end whatever the rotation. InspectableVernierArray exposes the cells,
 * first and the number of growths, so tests can compare physical and logical order.
 */
using Engine;
using Xunit;
using ZelkFramework;

namespace Shell.Tests.Util;

public sealed class VernierArrayTests
{
    private const string OutOfRange = "数组索引越界";
    private const string Empty = "数组为空";

    /// <summary>
    /// Null selects the parameterless constructor with its capacity of 10. A requested 0 becomes 2,
    /// so that doubling has something to work on.
    /// </summary>
    [Theory]
    [InlineData(null, 10)]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    public void A_new_array_is_empty_with_the_requested_capacity(int? capacity, int expected)
    {
        var array = capacity is { } c ? new VernierArray<int>(c) : new VernierArray<int>();

        Assert.Equal(0, array.Count);
        Assert.True(array.IsEmpty);
        Assert.Equal(expected, array.Capacity);
    }

    [Fact]
    public void A_negative_capacity_is_refused()
    {
        Assert.ThrowsAny<Exception>(() => new VernierArray<int>(-1));
    }

    [Fact]
    public void The_capacity_doubles_only_when_full()
    {
        var single = new InspectableVernierArray<int>(1);
        single.AddLast(1);
        Assert.Equal(1, single.Capacity);
        single.AddLast(2);
        Assert.Equal(2, single.Capacity);
        Assert.Equal([1, 2], single.Logical);

        // Ten elements fill the default capacity and the eleventh doubles it to 20, which is one
        // growth.
        var array = InspectableVernierArray<int>.Of([.. Enumerable.Range(1, 11)]);

        Assert.Equal(20, array.Capacity);
        Assert.Equal(1, array.Growths);
        Assert.Equal(Enumerable.Range(1, 11), array.Logical);
    }

    [Fact]
    public void Growth_of_a_rotated_array_keeps_the_logical_order()
    {
        // Capacity 0 starts as 2. The order goes 1 2, then 2 1 after LoopPos, 2 1 3 4 after
        // growing to 4, 1 3 4 2 after LoopNeg, and the 5 forces the growth to 8.
        var array = new InspectableVernierArray<int>(0);
        array.AddLast(1);
        array.AddLast(2);
        array.LoopPos();

        array.AddLast(3);
        array.AddLast(4);
        array.LoopNeg();
        array.AddLast(5);

        Assert.Equal(8, array.Capacity);
        Assert.Equal([1, 3, 4, 2, 5], array.Logical);
    }

    [Fact]
    public void An_empty_array_refuses_reads_and_stays_usable_after_rotation()
    {
        var array = new InspectableVernierArray<int>();

        Assert.Equal(Empty, Assert.Throws<InvalidOperationException>(() => array.GetFirst()).Message);
        Assert.Equal(Empty, Assert.Throws<InvalidOperationException>(() => array.GetLast()).Message);
        Assert.Equal(OutOfRange, Assert.Throws<ArgumentException>(() => array[0]).Message);

        // With Count 0 a wrap by modulo would divide by zero, so rotating an empty array must
        // leave first at 0.
        array.LoopPos();
        array.LoopNeg();
        array.AddLast(42);

        Assert.Equal(0, array.First);
        Assert.Equal(42, array.GetFirst());
        Assert.Equal(42, array.GetLast());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(int.MinValue)]
    public void An_index_outside_the_elements_is_refused_without_wrapping(int index)
    {
        var array = InspectableVernierArray<int>.Of(1, 2, 3);
        // Moves first to cell 2, so index -1 would land on the valid cell 1 and index 3 would wrap
        // back to cell 2. The check therefore has to be on the index itself, before first is
        // added.
        array.LoopPos();

        Assert.Equal(OutOfRange, Assert.Throws<ArgumentException>(() => array[index]).Message);
        Assert.Equal(OutOfRange, Assert.Throws<ArgumentException>(() => array[index] = 99).Message);
        Assert.Equal([3, 1, 2], array.Logical);
        Assert.DoesNotContain(99, array.Cells);
    }

    [Fact]
    public void Rotations_move_the_order_and_no_element()
    {
        var array = InspectableVernierArray<int>.Of(1, 2, 3, 4);
        // The spread makes a copy; a plain reference would compare the cells with themselves at
        // the end.
        int[] cells = [.. array.Cells];

        array.LoopPos();
        Assert.Equal([4, 1, 2, 3], array.Logical);
        Assert.Equal(4, array.GetFirst());
        Assert.Equal(3, array.GetLast());

        array.LoopNeg();
        Assert.Equal([1, 2, 3, 4], array.Logical);

        array.LoopNeg();
        Assert.Equal([2, 3, 4, 1], array.Logical);

        // As many steps as there are elements bring first back to where it was.
        for (var i = 0; i < array.Count; i++)
        {
            array.LoopPos();
        }

        Assert.Equal([2, 3, 4, 1], array.Logical);
        Assert.Equal(cells, array.Cells);
    }

    [Fact]
    public void One_element_rotates_onto_itself()
    {
        var array = InspectableVernierArray<int>.Of(5);

        array.LoopPos();
        Assert.Equal(0, array.First);
        array.LoopNeg();
        Assert.Equal(0, array.First);
        Assert.Equal(5, array[0]);
    }

    [Fact]
    public void AddLast_after_a_rotation_appends_at_the_logical_end()
    {
        var array = InspectableVernierArray<int>.Of(1, 2, 3);
        array.LoopPos();

        // The cells go from 1 2 3 with first at 2 to 1 2 4 3 with first at 3.
        array.AddLast(4);

        Assert.Equal([3, 1, 2, 4], array.Logical);
        Assert.Equal(4, array.GetLast());
    }

    [Fact]
    public void AddLast_opens_its_cell_at_the_first_element()
    {
        // Physical [a, b, c] with first = 1 holds the logical order b, c, a.
        var array = InspectableVernierArray<string>.Laid(4, 1, "a", "b", "c");

        array.AddLast("d");

        // The cells from first onwards shift right by one and first follows them to 2. Logical
        // index 3 is then cell (2 + 3) modulo 4 = 1, where "d" was put.
        Assert.Equal(["a", "d", "b", "c"], array.Cells);
        Assert.Equal(2, array.First);
        Assert.Equal(["b", "c", "a", "d"], array.Logical);
    }

    [Fact]
    public void The_indexer_reads_and_writes_through_the_rotation()
    {
        var array = InspectableVernierArray<int>.Laid(10, 1, 1, 2, 3);
        Assert.Equal([2, 3, 1], array.Logical);

        array[0] = 20;
        array[2] = 10;

        // Index 0 maps to cell 1, and index 2 wraps to cell (1 + 2) modulo 3 = 0.
        Assert.Equal([10, 20, 3], array.Cells.Take(3));
        Assert.Equal([20, 3, 10], array.Logical);
    }

    [Fact]
    public void Clear_keeps_the_grown_capacity_and_resets_every_cell()
    {
        var strings = InspectableVernierArray<string>.Of([.. Enumerable.Range(0, 11).Select(i => $"s{i}")]);
        // Moves first to cell 10, so that Clear has a rotation to undo.
        strings.LoopPos();

        strings.Clear();

        Assert.Equal(0, strings.Count);
        Assert.Equal(0, strings.First);
        Assert.Equal(20, strings.Capacity);
        // Covers all 20 cells, so the array holds no reference to a removed string.
        Assert.All(strings.Cells, Assert.Null);

        strings.AddLast("x");
        Assert.Equal("x", strings.Cells[0]);
        Assert.Equal("x", strings.GetFirst());
    }

    [Fact]
    public void ToString_describes_the_array_and_logs_each_position_visited()
    {
        using var log = CaptureLogSink.Attach();
        var array = InspectableVernierArray<int>.Laid(10, 0, 7, 8, 9);

        Assert.Equal("InspectableVernierArray`1:  Count = 3   capacity = 10 \n[7,8,9]", array.ToString());
        Assert.Equal(["0", "1", "2"], log.Texts(LogLevel.Info));

        // The positions logged run from first upwards, unreduced.
        log.Clear();
        array.LoopNeg();
        array.LoopNeg();

        Assert.Equal("InspectableVernierArray`1:  Count = 3   capacity = 10 \n[9,7,8]", array.ToString());
        // After two LoopNeg calls first is 2. The elements are read from cells 2, 0 and 1, which
        // gives 9, 7, 8, while the log shows 2, 3, 4.
        Assert.Equal(["2", "3", "4"], log.Texts(LogLevel.Info));
    }

    [Fact]
    public void ToString_names_the_runtime_type_and_prints_absent_references_as_nothing()
    {
        using var log = CaptureLogSink.Attach();
        var empty = new VernierArray<int>();
        var strings = new VernierArray<string?>(0);
        strings.AddLast("a");
        strings.AddLast(null);
        strings.AddLast("c");

        Assert.Equal("VernierArray`1:  Count = 0   capacity = 10 \n[]", empty.ToString());
        // Has to be checked before the second ToString, which logs its three positions.
        Assert.Empty(log.Entries);
        // Capacity 0 starts as 2, and the third element doubles it to 4. The null element leaves
        // nothing between its commas.
        Assert.Equal("VernierArray`1:  Count = 3   capacity = 4 \n[a,,c]", strings.ToString());
    }
}
