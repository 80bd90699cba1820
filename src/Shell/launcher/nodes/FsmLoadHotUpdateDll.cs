/*
 * Runs the code-loading step of the launch flow. Work is done only in host play mode: OnEnter
 * creates the manager whose registry receives the modules, runs the metadata pass, then the module
 * pass, and changes to FsmClearCache. Both passes read a list of names from the package, load each
 * named raw file and have it verified before the code loader sees its bytes. An exception in
 * either pass is logged and leaves the machine in this node.
 */
using Assets;
using Engine;
using Framework.Json;
using Framework.Loading;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>
/// Makes the downloaded code usable: creates <see cref="HotUpdateManager"/>, hands the code loader the verified
/// metadata images listed in "AOTDLLList", then loads the verified modules listed in "HotUpdateDLLList" into the
/// registry, one file after another. An error that stops the flow here is logged at error level with its cause.
/// </summary>
public sealed class FsmLoadHotUpdateDll : IStateNode
{
    private const MetadataMode Mode = MetadataMode.SuperSet;

    private StateMachine? _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public async Task OnEnter()
    {
        // In the simulation and offline modes the step is skipped whole: no list is read and
        // HotUpdateManager is not created here.
        if (SingletonInstance<PatchManager>.Instance!.PlayMode != PlayMode.HostPlayMode)
        {
            _machine!.ChangeState<FsmClearCache>();
            return;
        }

        try
        {
            // Must come before the module pass, which takes its registry from this singleton's
            // instance.
            KeshSingleton.CreateSingleton<HotUpdateManager>(0);
            await LoadMetadataForAOTAssemblies();
            await LoadHotUpdateAssemblies();
        }
        catch (Exception ex)
        {
            // The flow has no event for this: the log is where the cause is told.
            Log.Error($"加载热更新代码失败，补丁流程停止: {ex.GetType().Name}: {ex.Message}");
            return;
        }

        _machine!.ChangeState<FsmClearCache>();
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;

    public async Task LoadMetadataForAOTAssemblies()
    {
        var package = FindPackage();
        using var verifier = CodeVerifier.FromBuiltInData();
        foreach (var name in await LoadList(package, "AOTDLLList"))
        {
            var handle = await LoadRaw(package, name);
            var bytes = handle.GetBytes();
            // The null test comes first, so the verifier is only handed real bytes. A file that
            // fails either test is skipped and the next name is still tried.
            if (bytes is null || !await verifier.VerifyAsync(package, name, bytes))
            {
                continue;
            }

            var ret = CodeLoader.Shared.SupplementMetadata(bytes, Mode);
            Log.Info($"LoadMetadataForAOTAssembly:{name}. mode:{Mode} ret:{ret}");
        }
    }

    private async Task LoadHotUpdateAssemblies()
    {
        var package = FindPackage();
        using var verifier = CodeVerifier.FromBuiltInData();
        var registry = SingletonInstance<HotUpdateManager>.Instance!.HotUpdateAssemblies;
        foreach (var name in await LoadList(package, "HotUpdateDLLList"))
        {
            var handle = await LoadRaw(package, name);
            // Stricter than the metadata pass: the first module that fails to load or verify ends
            // the loop. With the names A, B, C and a bad B, A stays in the registry and C is not
            // tried.
            if (handle.Status != OperationStatus.Succeed)
            {
                Log.Info("资源加载失败" + name);
                return;
            }

            var bytes = handle.GetBytes();
            if (bytes is null || !await verifier.VerifyAsync(package, name, bytes))
            {
                Log.Info("获取Dll数据失败");
                return;
            }

            var module = CodeLoader.Shared.LoadModule(bytes);
            registry.Add(name, module);
            Log.Info(string.Join(", ", CodeLoader.GetTypes(module).Select(t => t.FullName)));
            Log.Info("加载热更新Dll:" + name);
        }
    }

    private static AssetPackage FindPackage()
    {
        var package = AssetSystem.FindPackage(PublicData.PackageName);
        if (package is null)
        {
            Log.Info("包获取失败");
            throw new InvalidOperationException($"There is no package named '{PublicData.PackageName}'.");
        }

        return package;
    }

    private static async Task<List<string>> LoadList(AssetPackage package, string listName)
    {
        var handle = await LoadRaw(package, listName);
        // Null text means the list did not load; the exception reaches the catch in OnEnter, so
        // neither pass runs on a missing list.
        var text = handle.GetText()
            ?? throw new InvalidDataException($"The list \"{listName}\" could not be loaded: {handle.Error}");
        return JsonMapper.ToStringList(text);
    }

    private static async Task<RawFileHandle> LoadRaw(AssetPackage package, string location)
    {
        var handle = package.LoadRawFile(location);
        // A finished handle may still have failed, so each caller checks its status or tests the
        // content for null.
        await FrameTasks.WaitUntil(() => handle.IsDone);
        return handle;
    }
}
