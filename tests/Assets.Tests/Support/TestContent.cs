/*
 * Writes a package content folder under a temporary folder and runs the real package builder on
 * it. Raw, Template, Scene and Config turn a location into a relative path and pass it to Write,
 * which returns the same instance so that calls chain. Fill the folder first, then call Build,
 * which creates the signing key if its file is missing and reuses it afterwards, so later builds
 * from one instance share a key. Dispose deletes content and key together, but not a server folder
 * that lies elsewhere.
 */
using System.Text;
using PackageBuilder;

namespace Assets.Tests.Support;

/// <summary>A package content folder written by a test, built with the real package builder into a server folder.</summary>
internal sealed class TestContent : IDisposable
{
    public const string Package = "DefaultPackage";
    public const string Channel = "VelderTest";
    public const string Version = "1.0.0";

    private readonly TempFolder _folder = new("assets-content");

    public TestContent()
    {
        // The key lies in a folder beside the content folder, so the builder is not handed it as
        // content.
        KeyPath = System.IO.Path.Combine(_folder.Path, "keys", "release.private.pem");
        Folder = _folder.Sub("content");
    }

    public string Folder { get; }

    public string KeyPath { get; }

    /// <summary>The standard test package: list files, a signed code module, a scrambled file of each mode, a template and a scene.</summary>
    public static TestContent Standard()
    {
        var content = new TestContent();
        content.Raw("AOTDLLList", "[]");
        content.Raw("HotUpdateDLLList", "[\"Game.dll\"]");
        content.Raw("Game.dll", Bytes(40_000, seed: 1));
        content.Raw("notes/readme.txt", "plain text");
        content.Raw("offset.txt", "offset scrambled text");
        content.Raw("memory.txt", "memory scrambled text");
        content.Raw("big.bin", Bytes(300_000, seed: 2));
        content.Template("Hero", """{ "name": "Hero", "tag": "Player", "children": [ { "name": "Hat" } ] }""");
        content.Scene("GameScene", """{ "objects": [ { "name": "Ground" }, { "name": "Sky" } ] }""");
        // The scramble names join the kind, an underscore and the lower-cased location with its
        // dot as an underscore: raw/Game.dll is raw_game_dll and templates/Hero.json is
        // template_hero.
        content.Config("""
            {
              "scramble": { "raw_game_dll": "stream", "raw_offset_txt": "offset", "raw_memory_txt": "memory", "template_hero": "stream", "scene_gamescene": "offset" },
              "codeModules": [ "Game.dll" ]
            }
            """);
        return content;
    }

    /// <summary>
    /// The seed fixes the sequence, so a test can call this again with the same arguments to get
    /// the expected bytes.
    /// </summary>
    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public TestContent Raw(string location, string text) => Raw(location, Encoding.UTF8.GetBytes(text));

    public TestContent Raw(string location, byte[] bytes) => Write(System.IO.Path.Combine("raw", location), bytes);

    public TestContent Template(string location, string json) => Write(System.IO.Path.Combine("templates", location + ".json"), Encoding.UTF8.GetBytes(json));

    public TestContent Scene(string location, string json) => Write(System.IO.Path.Combine("scenes", location + ".json"), Encoding.UTF8.GetBytes(json));

    public TestContent Config(string json) => Write(PackageConfig.FileName, Encoding.UTF8.GetBytes(json));

    public BuildResult Build(string serverRoot, string? builtInOut = null, string version = Version, string? publicKeyOut = null) =>
        PackageBuild.Build(new BuildOptions
        {
            ContentFolder = Folder,
            OutputFolder = serverRoot,
            PackageName = Package,
            Channel = Channel,
            Version = version,
            PrivateKeyPath = File.Exists(KeyPath) ? KeyPath : GenerateKey(),
            PublicKeyOut = publicKeyOut,
            WriteChannelVersion = true,
            BuiltInOut = builtInOut,
        });

    /// <summary>The server path of the version folder, relative to the server root.</summary>
    public static string VersionPath(string version = Version) => $"CDN/PC/{Package}/{Channel}/{version}";

    public void Dispose() => _folder.Dispose();

    private string GenerateKey()
    {
        ReleaseKey.Generate(KeyPath);
        return KeyPath;
    }

    private TestContent Write(string relative, byte[] bytes)
    {
        var path = System.IO.Path.Combine(Folder, relative);
        // A location may hold subfolders, as "notes/readme.txt" does, and WriteAllBytes does not
        // create them. Writing a location twice replaces the earlier bytes.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }
}
