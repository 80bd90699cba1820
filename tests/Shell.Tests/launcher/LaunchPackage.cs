using System.Text;
using Framework.Events;
using PackageBuilder;

namespace Shell.Tests.Launcher;

/// <summary>
/// A package content folder for launch tests, built with the real package builder into a content server's root
/// and signed with a release key of its own, whose public half goes into the launch's built-in data.
/// </summary>
internal sealed class LaunchPackage : IDisposable
{
    public const string ModuleName = "Fixtures.SampleModule.dll";

    /// <summary>A module compiled into the shell, whose image the metadata step accepts.</summary>
    public const string MetadataName = "Framework.dll";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "launch-package-" + Guid.NewGuid().ToString("N"));

    public LaunchPackage()
    {
        Folder = Path.Combine(_root, "content");
        KeyPath = Path.Combine(_root, "release.private.pem");
        Directory.CreateDirectory(Folder);
        ReleaseKey.Generate(KeyPath);
    }

    public string Folder { get; }

    public string KeyPath { get; }

    /// <summary>The bytes of the test module, as a downloaded module ships them.</summary>
    public static byte[] ModuleImage => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "modules", ModuleName));

    /// <summary>
    /// The standard launch content: one metadata image and one module listed, the module stream-scrambled, and a
    /// "GameScene" whose object carries a component of the downloaded module (so it loads only after the module).
    /// </summary>
    public static LaunchPackage Standard(bool downloadedComponentInScene = true)
    {
        var package = new LaunchPackage();
        package.Raw("AOTDLLList", $"[\"{MetadataName}\"]");
        package.Raw(MetadataName, File.ReadAllBytes(typeof(EventBus).Assembly.Location));
        package.Raw("HotUpdateDLLList", $"[\"{ModuleName}\"]");
        package.Raw(ModuleName, ModuleImage);
        var component = downloadedComponentInScene ? """, "components": [ { "type": "Fixtures.SampleModule.SampleComponent" } ]""" : string.Empty;
        package.Scene("GameScene", $$"""{ "objects": [ { "name": "GameRoot"{{component}} } ] }""");
        package.Config("""{ "scramble": { "raw_fixtures_samplemodule_dll": "stream", "scene_gamescene": "offset" } }""");
        return package;
    }

    public LaunchPackage Raw(string location, string text) => Write(Path.Combine("raw", location), Encoding.UTF8.GetBytes(text));

    public LaunchPackage Raw(string location, byte[] bytes) => Write(Path.Combine("raw", location), bytes);

    public LaunchPackage Scene(string location, string json) => Write(Path.Combine("scenes", location + ".json"), Encoding.UTF8.GetBytes(json));

    public LaunchPackage Config(string json) => Write(PackageConfig.FileName, Encoding.UTF8.GetBytes(json));

    /// <summary>Builds into the server root, with the channel's VERSION.txt, and writes the public key where the shell looks for it.</summary>
    public BuildResult Build(string serverRoot, string publicKeyOut, string version = "1.0.0", string? forceUpdate = null, string? builtInOut = null) =>
        PackageBuild.Build(new BuildOptions
        {
            ContentFolder = Folder,
            OutputFolder = serverRoot,
            Version = version,
            PrivateKeyPath = KeyPath,
            PublicKeyOut = publicKeyOut,
            WriteChannelVersion = true,
            ForceUpdateVersion = forceUpdate,
            BuiltInOut = builtInOut,
        });

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // a temporary folder left behind is harmless
        }
    }

    private LaunchPackage Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }
}
