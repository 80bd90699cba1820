/*
 * Checks how CodeLoader tells apart modules compiled into the shell, modules loaded from bytes,
 * and bytes that are no module at all. Some tests look at SupplementMetadata's result codes and
 * LoadModule's refusals; others load the sample module and use its types by reflection, since the
 * tests have no compile-time names for them. The later tests show that loaded code shares the
 * shell's engine, event and architecture types, and that one loaded module can build on another.
 */
using System.Reflection;
using System.Runtime.Loader;
using Engine;
using Framework.Architecture;
using Framework.Events;
using Framework.Loading;

namespace Framework.Tests.Loading;

public sealed class CodeLoaderTests
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so each one starts with its own loader.
    /// </summary>
    private readonly CodeLoader _loader = new();

    [Fact]
    public void Supplementing_answers_with_the_four_codes()
    {
        var engineImage = File.ReadAllBytes(typeof(SceneObject).Assembly.Location);

        // The last two calls depend on their order: the same engine image is OK the first time and
        // AlreadySupplemented the second. The sample module is a valid image, but not part of the
        // shell.
        Assert.Equal(SupplementResult.NotModuleImage, _loader.SupplementMetadata("garbage"u8.ToArray(), MetadataMode.SuperSet));
        Assert.Equal(SupplementResult.NotInShell, _loader.SupplementMetadata(SampleModuleImage.Read(), MetadataMode.SuperSet));
        Assert.Equal(SupplementResult.OK, _loader.SupplementMetadata(engineImage, MetadataMode.SuperSet));
        Assert.Equal(SupplementResult.AlreadySupplemented, _loader.SupplementMetadata(engineImage, MetadataMode.SuperSet));
    }

    [Fact]
    public void The_codes_and_the_mode_have_the_names_the_launch_log_shows()
    {
        Assert.Equal("OK", SupplementResult.OK.ToString());
        Assert.Equal("SuperSet", MetadataMode.SuperSet.ToString());
    }

    [Fact]
    public void A_module_the_program_was_built_with_counts_as_compiled_into_the_shell_before_it_is_loaded()
    {
        var loaded = AssemblyLoadContext.Default.Assemblies.Select(a => a.GetName().Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // The runtime lists the paths of the program's assemblies in this one string, joined by
        // the path separator. The first DLL whose simple name is not among the loaded assemblies
        // serves as the sample.
        var notLoaded = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .First(p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) && !loaded.Contains(Path.GetFileNameWithoutExtension(p)));

        Assert.Equal(SupplementResult.OK, _loader.SupplementMetadata(File.ReadAllBytes(notLoaded), MetadataMode.SuperSet));
        // Supplementing must not load the module as a side effect, so its path is still absent
        // from the default context.
        Assert.DoesNotContain(AssemblyLoadContext.Default.Assemblies, a => a.Location == notLoaded);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("a bare DOS header")]
    [InlineData("a truncated module")]
    public void Bytes_that_are_no_module_image_are_refused(string kind)
    {
        // The cases come ever closer to a real module: nothing, plain text, only the opening "MZ"
        // bytes, and a genuine image cut off after 512 bytes.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "text" => "not a module"u8.ToArray(),
            "a bare DOS header" => [(byte)'M', (byte)'Z', 0, 0, 0, 0, 0, 0],
            _ => SampleModuleImage.Read()[..512],
        };

        Assert.Equal(SupplementResult.NotModuleImage, _loader.SupplementMetadata(bytes, MetadataMode.SuperSet));
        // The same bytes are refused in two ways: SupplementMetadata returns a code, LoadModule
        // throws.
        var error = Assert.Throws<ModuleLoadException>(() => _loader.LoadModule(bytes));
        Assert.Contains("not the image of a code module", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_module_loads_from_its_bytes_into_the_loaders_own_context_and_lists_its_types()
    {
        var module = _loader.LoadModule(SampleModuleImage.Read());

        Assert.Equal(SampleModuleImage.Name, module.GetName().Name);
        // Having been loaded does not make a module part of the shell, so the answer stays
        // NotInShell.
        Assert.Equal(SupplementResult.NotInShell, _loader.SupplementMetadata(SampleModuleImage.Read(), MetadataMode.SuperSet));
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(module));
        var names = CodeLoader.GetTypes(module).Select(t => t.FullName).ToList();
        Assert.Contains("Fixtures.SampleModule.SampleComponent", names);
        Assert.Contains("Fixtures.SampleModule.SampleMessage", names);
        Assert.Contains("Fixtures.SampleModule.SampleEntry", names);
    }

    [Fact]
    public void Loading_the_same_bytes_again_gives_the_module_already_loaded()
    {
        var first = _loader.LoadModule(SampleModuleImage.Read());
        var again = _loader.LoadModule(SampleModuleImage.Read());

        // Each Read returns a new array, so the loader has to recognise the module by content, not
        // by array reference.
        Assert.Same(first, again);
    }

    [Fact]
    public void Other_bytes_under_a_loaded_modules_name_are_refused()
    {
        var loaded = _loader.LoadModule(SampleModuleImage.Read());

        // Same module name but one byte flipped. The loader refuses rather than hand back a module
        // that differs from the bytes given, and the first module stays available.
        var error = Assert.Throws<ModuleLoadException>(() => _loader.LoadModule(SampleModuleImage.ReadChanged()));
        Assert.Contains(SampleModuleImage.Name, error.Message, StringComparison.Ordinal);
        Assert.Same(loaded, _loader.LoadModule(SampleModuleImage.Read()));
    }

    [Fact]
    public void The_image_of_a_shell_module_is_not_loaded_a_second_time()
    {
        var engineImage = File.ReadAllBytes(typeof(SceneObject).Assembly.Location);

        // A second copy of the engine would bring a second set of types that share names with the
        // shell's but are not assignable to them.
        var error = Assert.Throws<ModuleLoadException>(() => _loader.LoadModule(engineImage));
        Assert.Contains("Engine", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Changing_the_buffer_after_the_call_does_not_change_what_was_loaded()
    {
        var image = SampleModuleImage.Read();
        var module = _loader.LoadModule(image);
        // Zeroes the caller's array after loading. If the loader kept that array for comparison,
        // the fresh bytes read below would no longer match it and the reload would fail.
        Array.Clear(image);

        Assert.NotEmpty(CodeLoader.GetTypes(module));
        Assert.Same(module, _loader.LoadModule(SampleModuleImage.Read()));
    }

    [Fact]
    public void Downloaded_types_and_shell_types_share_one_identity()
    {
        using var host = new HeadlessHost();
        var module = _loader.LoadModule(SampleModuleImage.Read());
        var componentType = module.GetType("Fixtures.SampleModule.SampleComponent", throwOnError: true)!;
        var entry = module.GetType("Fixtures.SampleModule.SampleEntry", throwOnError: true)!;

        // The shell adds a downloaded component and finds it again through its own base type.
        var added = new SceneObject("shell-made").AddComponent(componentType);
        Assert.Same(added, added.SceneObject.GetComponent<SceneComponent>());
        // The module's reference to the engine resolves to the shell's own assembly, so both sides
        // mean the same SceneComponent.
        Assert.Same(typeof(SceneComponent), componentType.BaseType);

        // Downloaded code builds shell objects that the shell uses as its own.
        var made = (SceneObject)entry.GetMethod("CreateObject")!.Invoke(null, ["module-made"])!;
        var component = made.GetComponent(componentType);
        Assert.NotNull(component);
        // Already 1 before any frame has run.
        Assert.Equal(1, (int)componentType.GetProperty("CreateCount")!.GetValue(component)!);
        host.RunFrames(1);
        Assert.Same(made, SceneObject.Find("module-made"));
    }

    [Fact]
    public void A_downloaded_message_is_sent_and_heard_through_the_shells_event_bus()
    {
        using var host = new HeadlessHost();
        // This class has no shared setup for the bus, so the test clears it before and after its
        // own use. The host must exist before Initialize.
        EventBus.Reset();
        EventBus.Initialize();
        var module = _loader.LoadModule(SampleModuleImage.Read());
        var messageType = module.GetType("Fixtures.SampleModule.SampleMessage", throwOnError: true)!;
        // The cast succeeds only if the module implements the shell's own IEventMessage.
        var message = (IEventMessage)Activator.CreateInstance(messageType)!;
        var heard = new List<IEventMessage>();
        // The message class is known only at run time, so AddListener is closed over it by
        // reflection. The handler can still be an ordinary delegate, because it takes the
        // interface.
        var listen = typeof(EventGroup).GetMethod(nameof(EventGroup.AddListener))!.MakeGenericMethod(messageType);
        listen.Invoke(new EventGroup(), [(Action<IEventMessage>)heard.Add]);

        EventBus.SendMessage(message);

        Assert.Same(message, Assert.Single(heard));
        EventBus.Reset();
    }

    [Fact]
    public void A_downloaded_game_runs_on_the_shells_architecture_framework()
    {
        var module = _loader.LoadModule(SampleModuleImage.Read());
        var gameType = module.GetType("Fixtures.SampleModule.SampleGame", throwOnError: true)!;
        var commandType = module.GetType("Fixtures.SampleModule.AddScoreCommand", throwOnError: true)!;
        var queryType = module.GetType("Fixtures.SampleModule.ScoreQuery", throwOnError: true)!;
        // FlattenHierarchy is needed to find a public static property that is inherited from a
        // base class.
        var instance = gameType.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!;

        var game = (IArchitecture)instance.GetValue(null)!;
        game.SendCommand((ArchitectureCommand)Activator.CreateInstance(commandType, 5)!);

        Assert.Equal(15, game.SendQuery((ArchitectureQuery<int>)Activator.CreateInstance(queryType)!));
    }

    [Fact]
    public void A_module_resolves_a_module_loaded_before_it()
    {
        var (baseImage, derivedImage) = EmittedModules.BuildPair("Chain");
        // The base goes first, so that it is already loaded when the derived module's reference to
        // it has to be resolved.
        var baseModule = _loader.LoadModule(baseImage);
        var derivedModule = _loader.LoadModule(derivedImage);

        var circle = Assert.Single(CodeLoader.GetTypes(derivedModule));
        Assert.Same(baseModule.GetType("Chain.Base.Shape"), circle.BaseType);
    }

    [Fact]
    public void Listing_the_types_of_a_module_whose_dependency_is_missing_is_a_clear_error()
    {
        var (_, derivedImage) = EmittedModules.BuildPair("Orphan");
        // Loading succeeds although Orphan.Base was never loaded. The gap only shows when GetTypes
        // has to resolve the base class, and the error then names the module being listed.
        var module = _loader.LoadModule(derivedImage);

        var error = Assert.Throws<ModuleLoadException>(() => CodeLoader.GetTypes(module));
        Assert.Contains("Orphan.Derived", error.Message, StringComparison.Ordinal);
    }
}
