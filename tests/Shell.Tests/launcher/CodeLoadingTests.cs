/*
 * Runs whole launches to check how downloaded code is verified and loaded. Each test alters the
 * standard package or the built-in public key, lets the rig serve the package, gives consent and
 * runs the launch. Most tests then wait for the hand-over to the game scene, while those about a
 * broken list wait for an error line and check that the flow stays in FsmLoadHotUpdateDll. The
 * results are read from the log lines and from the assemblies registered in HotUpdateManager.
 * Changes to the package come before Serve, changes to the key file before the start.
 */
using System.Security.Cryptography;
using Engine;
using KeshFramework.Singleton;
using PackageBuilder;
using Xunit;

namespace Shell.Tests.Launcher;

/// <summary>Code loading inside whole launches: verification with the release key, the list rules and the stops.</summary>
public sealed class CodeLoadingTests : IDisposable
{
    private const string Module = LaunchPackage.ModuleName;

    /// <summary>
    /// The scene goes without a component from the downloaded module, so launches that load no
    /// module can still open it.
    /// </summary>
    private readonly LaunchPackage _package = LaunchPackage.Standard(downloadedComponentInScene: false);
    private readonly LaunchRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        _package.Dispose();
    }

    /// <summary>
    /// Reads the singleton anew on each use and assumes a launch has already created the manager.
    /// </summary>
    private Dictionary<string, System.Reflection.Assembly> Registry => SingletonInstance<HotUpdateManager>.Instance!.HotUpdateAssemblies;

    [Fact]
    public void Code_signed_with_another_key_is_refused_and_the_launch_still_reaches_the_game_scene()
    {
        _rig.Serve(_package);
        // The built-in key is the release's; the package was signed by someone else's.
        var other = Path.Combine(_package.Folder, "..", "other.private.pem");
        ReleaseKey.Generate(other);
        using (var key = ECDsa.Create())
        {
            key.ImportFromPem(File.ReadAllText(other));
            // Swaps the key on the verifying side only; the served package stays as it was, so its
            // signature no longer matches.
            File.WriteAllText(_rig.PublicKeyPath, ReleaseKey.PublicPem(key));
        }

        _rig.StartAndConsent();
        _rig.RunUntilHandedOver();

        var info = _rig.Lines(LogLevel.Info);
        Assert.Contains("获取Dll数据失败", info);
        Assert.DoesNotContain(info, l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal));
        Assert.DoesNotContain("加载热更新Dll:" + Module, info);
        Assert.Empty(Registry);
        // A refused signature is reported as an information line, not as an error, and the launch
        // carries on without the code.
        Assert.Empty(_rig.Lines(LogLevel.Error));
    }

    [Fact]
    public void Without_the_release_key_nothing_is_loaded_and_the_missing_key_is_told()
    {
        _rig.Serve(_package);
        File.Delete(_rig.PublicKeyPath);

        // The key file is gone before the launch starts, so verification has nothing to check
        // against and must refuse instead of skipping the check.
        _rig.StartAndConsent();
        _rig.RunUntilHandedOver();

        Assert.Contains("获取Dll数据失败", _rig.Lines(LogLevel.Info));
        Assert.Contains(_rig.Lines(LogLevel.Warning), l => l.Contains("ReleaseKey.pub.pem", StringComparison.Ordinal));
        Assert.Empty(Registry);
    }

    [Fact]
    public void The_same_module_listed_twice_stops_the_flow_in_code_loading_with_an_error_line()
    {
        // The first entry loads and is registered; the second meets a key that is already present.
        // That is why one load line, one registry entry and one error are expected below.
        _package.Raw("HotUpdateDLLList", $"[\"{Module}\", \"{Module}\"]");
        _rig.Serve(_package);

        _rig.StartAndConsent();
        Assert.True(_rig.RunUntil(() => _rig.Lines(LogLevel.Error).Count > 0), string.Join("\n", _rig.Log.Entries));
        // Thirty more frames give the flow time to move on or repeat the error, so the checks
        // below prove that it really stopped.
        _rig.Host.RunFrames(30);

        var error = Assert.Single(_rig.Lines(LogLevel.Error));
        Assert.Contains(Module, error, StringComparison.Ordinal);
        Assert.Equal(nameof(FsmLoadHotUpdateDll), _rig.Node);
        Assert.Equal([Module], Registry.Keys);
        Assert.Single(_rig.Lines(LogLevel.Info), l => l == "加载热更新Dll:" + Module);
        Assert.DoesNotContain("clear_cache", _rig.Tips);
    }

    [Fact]
    public void A_listed_module_that_fails_to_load_ends_module_loading_and_the_flow_goes_on()
    {
        // B's bundle is scrambled for in-memory reading, which the shell refuses, so B never loads.
        var image = LaunchPackage.ModuleImage;
        // B.dll sits between two loadable modules: the one before it must stay registered, and
        // C.dll after it must not even be tried.
        _package.Raw("B.dll", image).Raw("C.dll", image).Raw("HotUpdateDLLList", $"[\"{Module}\", \"B.dll\", \"C.dll\"]");
        _package.Config("""{ "scramble": { "raw_b_dll": "memory" } }""");
        _rig.Serve(_package);

        _rig.StartAndConsent();
        _rig.RunUntilHandedOver();

        var info = _rig.Lines(LogLevel.Info);
        _rig.AssertLoggedInOrder("加载热更新Dll:" + Module, "资源加载失败B.dll");
        Assert.DoesNotContain(info, l => l.Contains("C.dll", StringComparison.Ordinal));
        Assert.Equal([Module], Registry.Keys);
    }

    [Fact]
    public void A_refused_metadata_image_is_logged_with_its_code_and_the_next_image_is_still_given()
    {
        // A downloaded module is no module of the shell: the loader refuses it as metadata.
        _package.Raw("NotShell.dll", LaunchPackage.ModuleImage).Raw("AOTDLLList", $"[\"NotShell.dll\", \"{LaunchPackage.MetadataName}\"]");
        _rig.Serve(_package);

        _rig.StartAndConsent();
        _rig.RunUntilHandedOver();

        // The refusal is only logged. The valid image listed second still gets its own line, and
        // the module after both is loaded.
        _rig.AssertLoggedInOrder("LoadMetadataForAOTAssembly:NotShell.dll. mode:SuperSet ret:NotInShell");
        Assert.Contains(_rig.Lines(LogLevel.Info), l => l.StartsWith($"LoadMetadataForAOTAssembly:{LaunchPackage.MetadataName}. mode:SuperSet ret:", StringComparison.Ordinal));
        Assert.Equal([Module], Registry.Keys);
    }

    [Fact]
    public void Empty_lists_load_nothing_and_leave_an_empty_registry()
    {
        // An empty list is valid and differs from a missing one, which stops the flow with an
        // error.
        _package.Raw("AOTDLLList", "[]").Raw("HotUpdateDLLList", "[]");
        _rig.Serve(_package);

        _rig.StartAndConsent();
        _rig.RunUntilHandedOver();

        Assert.Empty(Registry);
        Assert.DoesNotContain(_rig.Lines(LogLevel.Info), l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal) || l.StartsWith("加载热更新Dll:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_without_a_list_stops_the_flow_with_an_error_line_naming_it()
    {
        // Removed before Serve, so the served package has no such list.
        File.Delete(Path.Combine(_package.Folder, "raw", "AOTDLLList"));
        _rig.Serve(_package);

        _rig.StartAndConsent();
        Assert.True(_rig.RunUntil(() => _rig.Lines(LogLevel.Error).Count > 0), string.Join("\n", _rig.Log.Entries));

        Assert.Contains("AOTDLLList", Assert.Single(_rig.Lines(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Empty(Registry);
        Assert.Equal(nameof(FsmLoadHotUpdateDll), _rig.Node);
    }
}
