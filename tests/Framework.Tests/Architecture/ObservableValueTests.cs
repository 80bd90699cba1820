/*
 * Drives ObservableValue through its Value setter while the registered handlers append what they
 * hear to a list, so comparing the whole list checks content, count and order together.
 */
using Framework.Architecture;

namespace Framework.Tests.Architecture;

public sealed class ObservableValueTests
{
    [Fact]
    public void Handlers_hear_each_change_in_registration_order_and_nothing_for_an_equal_value()
    {
        var hp = new ObservableValue<int>(3);
        var heard = new List<string>();
        hp.Register(v => heard.Add($"a:{v}"));
        hp.Register(v => heard.Add($"b:{v}"));

        hp.Value = 2;
        // Equal to the current 2, so neither handler runs.
        hp.Value = 2;
        // Reads 2 and writes -1 in one set, so each handler hears only the result.
        hp.Value -= 3;

        Assert.Equal(["a:2", "b:2", "a:-1", "b:-1"], heard);
        Assert.Equal(-1, hp.Value);
    }

    [Fact]
    public void An_unregistered_handler_hears_nothing_more()
    {
        var name = new ObservableValue<string>("手枪");
        var heard = new List<string>();
        var handle = name.Register(heard.Add);
        Action<string> other = v => heard.Add("other " + v);
        name.Register(other);

        name.Value = "步枪";
        // Shows both ways out: the handle from Register, and the same delegate instance, which is
        // why other is kept in a variable.
        handle.Unregister();
        name.Unregister(other);
        name.Value = "冲锋枪";

        Assert.Equal(["步枪", "other 步枪"], heard);
        Assert.Equal("冲锋枪", name.ToString());
    }

    [Fact]
    public void A_value_made_without_an_initial_value_holds_the_default()
    {
        Assert.Equal(0, new ObservableValue<int>().Value);
        Assert.Null(new ObservableValue<string?>().Value);
        Assert.Equal(string.Empty, new ObservableValue<string?>().ToString());
    }
}
