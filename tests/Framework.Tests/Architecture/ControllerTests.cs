/*
 * Checks how an ArchitectureController reaches CounterGame and how registrations tied to a scene
 * object end with it. Each test gets its own HeadlessHost, which supplies the world for the scene
 * objects, and a reset game. Events sent around an object's destruction show, through lists of
 * what was heard, when a handler stopped listening.
 */
using Engine;
using Framework.Architecture;

namespace Framework.Tests.Architecture;

public sealed class ControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The field initialiser has already created the host, so the game is reset with a world in
    /// place.
    /// </summary>
    public ControllerTests() => CounterGame.Reset();

    public void Dispose()
    {
        // The game is dropped while its world still exists.
        CounterGame.Reset();
        _host.Dispose();
    }

    [Fact]
    public void A_controller_reads_models_sends_commands_and_queries_of_its_architecture()
    {
        var controller = new SceneObject("hud").AddComponent<CounterController>();

        controller.Add(4);

        // The model starts at 3, so adding 4 gives 7, which the query triples to 21.
        Assert.Equal(7, CounterGame.Instance.GetModel<ICounterModel>().Count.Value);
        Assert.Equal(21, controller.Tripled());
    }

    [Fact]
    public void A_registration_tied_to_an_object_ends_with_the_object_at_the_end_of_the_frame()
    {
        var controller = new SceneObject("hud").AddComponent<CounterController>();
        var game = CounterGame.Instance;

        game.SendEvent(new CountChanged(1));
        controller.SceneObject.Destroy();
        // Destroy waits for the end of the frame, so 2 is still heard; RunFrames completes that
        // frame, and 3 is not.
        game.SendEvent(new CountChanged(2));
        _host.RunFrames(1);
        game.SendEvent(new CountChanged(3));

        Assert.Equal([1, 2], controller.Heard);
    }

    [Fact]
    public void Destroying_the_object_unregisters_every_registration_tied_to_it_and_no_others()
    {
        var game = CounterGame.Instance;
        var doomed = new SceneObject("doomed");
        var survivor = new SceneObject("survivor");
        var heard = new List<string>();
        game.RegisterEvent<CountChanged>(_ => heard.Add("doomed event")).UnregisterWhenObjectDestroyed(doomed);
        game.GetModel<ICounterModel>().Count.Register(_ => heard.Add("doomed value")).UnregisterWhenObjectDestroyed(doomed);
        game.RegisterEvent<CountChanged>(_ => heard.Add("survivor event")).UnregisterWhenObjectDestroyed(survivor);

        doomed.DestroyNow();
        // The command changes the value and sends CountChanged, so it would wake each of the three
        // handlers if they were still registered.
        game.SendCommand(new AddCommand(1));

        Assert.Equal(["survivor event"], heard);
    }

    [Fact]
    public void A_registration_tied_to_an_object_destroyed_before_it_was_ever_active_ends_too()
    {
        var game = CounterGame.Instance;
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        var heard = new List<int>();
        game.RegisterEvent<CountChanged>(e => heard.Add(e.Count)).UnregisterWhenObjectDestroyed(inactive);

        inactive.DestroyNow();
        game.SendEvent(new CountChanged(1));

        Assert.Empty(heard);
    }

    [Fact]
    public void Tying_to_an_object_already_destroyed_unregisters_at_once()
    {
        var game = CounterGame.Instance;
        var gone = new SceneObject("gone");
        gone.DestroyNow();
        var heard = new List<int>();

        // Tying to an object already gone cannot wait for its destruction, so the registration
        // ends inside this call.
        game.RegisterEvent<CountChanged>(e => heard.Add(e.Count)).UnregisterWhenObjectDestroyed(gone);
        game.SendEvent(new CountChanged(1));

        Assert.Empty(heard);
    }

    [Fact]
    public void A_clone_of_a_controller_has_its_own_registration_and_its_destruction_leaves_the_original_alone()
    {
        var original = new SceneObject("hud").AddComponent<CounterController>();
        var clone = SceneObject.Instantiate(original.SceneObject).GetComponent<CounterController>()!;
        var game = CounterGame.Instance;

        clone.SceneObject.DestroyNow();
        game.SendEvent(new CountChanged(9));

        Assert.Equal([9], original.Heard);
        // With a list shared by both, the 9 heard by the original would show up here too.
        Assert.Empty(clone.Heard);
    }

    private sealed class CounterController : ArchitectureController
    {
        public List<int> Heard { get; private set; } = [];

        public void Add(int amount) => SendCommand(new AddCommand(amount));

        public int Tripled() => SendQuery(new CountTimesQuery(3));

        protected override IArchitecture GetArchitecture() => CounterGame.Instance;

        protected override void OnCreate()
        {
            // A clone starts with a copy of the original's fields; give it its own list.
            Heard = [];
            // Shows that the model can be reached while the component is being created; the result
            // itself is not needed.
            _ = GetModel<ICounterModel>();
            RegisterEvent<CountChanged>(e => Heard.Add(e.Count)).UnregisterWhenObjectDestroyed(SceneObject);
        }
    }
}
