/*
 * Checks how an Architecture comes to life: the first use of Instance builds it, registration and
 * initialisation run in a fixed order, and a failed creation is not kept. The private games at the
 * end each play one case. OrderedGame and its parts write their steps to the static Journal, which
 * is compared as a whole. As the instance and the journal are static, the constructor clears both
 * before each test.
 */
using Engine;
using Framework.Architecture;

namespace Framework.Tests.Architecture;

public sealed class ArchitectureLifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object of this class for each test, so this runs before every one; entries
    /// left over would break the comparison of the whole list.
    /// </summary>
    public ArchitectureLifecycleTests()
    {
        OrderedGame.Reset();
        OrderedGame.Journal.Clear();
    }

    public void Dispose() => OrderedGame.Reset();

    [Fact]
    public void First_use_registers_then_initialises_models_before_systems_each_once_in_registration_order()
    {
        var first = OrderedGame.Instance;
        var again = OrderedGame.Instance;

        Assert.Same(first, again);
        // Constructors alternate as the calls in OnRegister do, but initialisation takes the
        // models first and then the systems. The second use of Instance adds no entry.
        Assert.Equal(
            [
                "register",
                "ctor:SystemA", "ctor:ModelA", "ctor:SystemB", "ctor:ModelB",
                "init:ModelA", "init:ModelB", "init:SystemA", "init:SystemB", "SystemB saw ModelA and SystemA",
            ],
            OrderedGame.Journal);
    }

    [Fact]
    public void Models_and_systems_are_found_by_the_interface_they_were_registered_under()
    {
        var game = OrderedGame.Instance;

        Assert.Equal("ModelA", game.GetModel<IModelA>().Name);
        Assert.Equal("SystemB", game.GetSystem<ISystemB>().Name);
        Assert.Throws<InvalidOperationException>(() => game.GetModel<IUnregisteredModel>());
        Assert.Throws<InvalidOperationException>(() => game.GetSystem<IUnregisteredSystem>());
    }

    [Fact]
    public void Registering_twice_under_one_type_or_outside_the_registration_step_is_an_error()
    {
        Assert.Throws<InvalidOperationException>(() => DuplicateGame.Instance);
        // The cast reaches RegisterLate, which passes on to the protected RegisterModel once
        // creation is over.
        var game = (LateGame)LateGame.Instance;

        Assert.Throws<InvalidOperationException>(game.RegisterLate);
    }

    [Fact]
    public void A_failed_creation_is_not_kept_and_the_next_use_tries_again()
    {
        FailingGame.Attempts = 0;

        Assert.Throws<InvalidOperationException>(() => FailingGame.Instance);
        Assert.Throws<InvalidOperationException>(() => FailingGame.Instance);

        // OnInit raises the counter just before it throws, so 2 means that the second use built
        // and initialised the game anew.
        Assert.Equal(2, FailingGame.Attempts);
    }

    [Fact]
    public void Each_world_gets_its_own_object()
    {
        IArchitecture first;
        using (new HeadlessHost())
        {
            // The object belongs to the world of this host; disposing the host at the end of the
            // block and starting another must give a different one.
            first = OrderedGame.Instance;
            Assert.Same(first, OrderedGame.Instance);
        }

        using var next = new HeadlessHost();
        Assert.NotSame(first, OrderedGame.Instance);
    }

    [Fact]
    public void The_information_log_writes_the_text_unchanged()
    {
        using var log = CaptureLogSink.Attach();

        ArchitectureLog.Info("开启补丁更新流程...");

        // Equality on the whole list also rules out a prefix or a second entry at this level.
        Assert.Equal(["开启补丁更新流程..."], log.Texts(LogLevel.Info));
    }

    private interface IModelA : IModel
    {
        string Name { get; }
    }

    private interface IModelB : IModel
    {
    }

    private interface ISystemA : ISystem
    {
    }

    private interface ISystemB : ISystem
    {
        string Name { get; }
    }

    private interface IUnregisteredModel : IModel
    {
    }

    private interface IUnregisteredSystem : ISystem
    {
    }

    private sealed class OrderedGame : Architecture<OrderedGame>
    {
        public static List<string> Journal { get; } = [];

        protected override void OnRegister()
        {
            Journal.Add("register");
            RegisterSystem<ISystemA>(new SystemA());
            RegisterModel<IModelA>(new ModelA());
            RegisterSystem<ISystemB>(new SystemB());
            RegisterModel<IModelB>(new ModelB());
        }
    }

    private abstract class JournalModel : ArchitectureModel
    {
        /// <summary>
        /// GetType returns the runtime type even inside a base constructor, so the entry reads
        /// ctor:ModelA or ctor:ModelB.
        /// </summary>
        protected JournalModel() => OrderedGame.Journal.Add("ctor:" + Name);

        public string Name => GetType().Name;

        protected override void OnInit() => OrderedGame.Journal.Add("init:" + Name);
    }

    private sealed class ModelA : JournalModel, IModelA
    {
    }

    private sealed class ModelB : JournalModel, IModelB
    {
    }

    private sealed class SystemA : ArchitectureSystem, ISystemA
    {
        public SystemA() => OrderedGame.Journal.Add("ctor:SystemA");

        protected override void OnInit() => OrderedGame.Journal.Add("init:SystemA");
    }

    private sealed class SystemB : ArchitectureSystem, ISystemB
    {
        public SystemB() => OrderedGame.Journal.Add("ctor:SystemB");

        public string Name => "SystemB";

        protected override void OnInit()
        {
            OrderedGame.Journal.Add("init:SystemB");
            // The extra entry is written only if both lookups succeed, which shows that a system
            // can reach models and an earlier system while it initialises.
            if (GetModel<IModelA>() is ModelA && GetSystem<ISystemA>() is SystemA)
            {
                OrderedGame.Journal.Add("SystemB saw ModelA and SystemA");
            }
        }
    }

    private sealed class DuplicateGame : Architecture<DuplicateGame>
    {
        protected override void OnRegister()
        {
            RegisterModel<IModelB>(new ModelB());
            RegisterModel<IModelB>(new ModelB());
        }
    }

    private sealed class LateGame : Architecture<LateGame>
    {
        public void RegisterLate() => RegisterModel<IModelB>(new ModelB());

        protected override void OnRegister()
        {
        }
    }

    private sealed class FailingGame : Architecture<FailingGame>
    {
        public static int Attempts { get; set; }

        protected override void OnRegister() => RegisterSystem<ISystemA>(new FailingSystem());

        private sealed class FailingSystem : ArchitectureSystem, ISystemA
        {
            protected override void OnInit()
            {
                Attempts++;
                throw new InvalidOperationException("cannot start");
            }
        }
    }
}
