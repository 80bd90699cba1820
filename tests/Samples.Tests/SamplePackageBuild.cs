using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using TestSupport;

namespace Samples.Tests;

/// <summary>
/// The sample package as scripts/build-samples.sh builds it, into a temporary content server root and a program
/// folder whose Resources/ holds the shell's built-in data and the release's public key.
/// </summary>
public sealed class SamplePackageBuild : IDisposable
{
    private readonly TempFolder _temp = new("sample-package");

    public SamplePackageBuild()
    {
        RepositoryRoot = FindRepositoryRoot();
        Folder = _temp.Path;
        ContentRoot = Path.Combine(Folder, "content");
        AppFolder = Path.Combine(Folder, "app");
        CopyFolder(Path.Combine(RepositoryRoot, "src", "Shell", "Resources"), BuiltInFolder);
        BuildOutput = RunScript();
    }

    public string RepositoryRoot { get; }

    public string Folder { get; }

    /// <summary>The content server's root.</summary>
    public string ContentRoot { get; }

    /// <summary>The program folder given to the script.</summary>
    public string AppFolder { get; }

    /// <summary>The program's built-in data: the shell's resources and, from the script, the public key.</summary>
    public string BuiltInFolder => Path.Combine(AppFolder, "Resources");

    public string BuildOutput { get; }

    /// <summary>Runs the script again over the same folders, with any further options; returns what it printed.</summary>
    public string RunScript(params string[] options)
    {
        var start = new ProcessStartInfo("bash")
        {
            WorkingDirectory = RepositoryRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot, "scripts", "build-samples.sh"));
        start.ArgumentList.Add(ContentRoot);
        start.ArgumentList.Add(AppFolder);
        foreach (var option in options)
        {
            start.ArgumentList.Add(option);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("scripts/build-samples.sh did not finish within 4 minutes");
        }

        var text = output.Result + error.Result;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"scripts/build-samples.sh exited with {process.ExitCode}:\n{text}");
        }

        return text;
    }

    /// <summary>Where the sample module's build puts it, as the build script finds it.</summary>
    public string ModuleOutputPath()
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = RepositoryRoot, RedirectStandardOutput = true };
        foreach (var argument in new[] { "msbuild", "samples/SampleGame/SampleGame.csproj", "-nologo", "-getProperty:TargetPath", "-p:Configuration=Release" })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var path = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return File.Exists(path) ? path : throw new FileNotFoundException($"the sample module is not at '{path}'");
    }

    /// <summary>Every served file and the public key, by path relative to the test folder, with the SHA-256 of its bytes.</summary>
    public SortedDictionary<string, string> FileDigests()
    {
        var digests = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(ContentRoot, "*", SearchOption.AllDirectories).Append(PublicKeyPath))
        {
            digests[Path.GetRelativePath(Folder, file)] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        }

        return digests;
    }

    public string PublicKeyPath => Path.Combine(BuiltInFolder, Assets.CodeModuleSignature.PublicKeyFileName);

    public void Dispose() => _temp.Dispose();

    private static string FindRepositoryRoot()
    {
        var root = typeof(SamplePackageBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .SingleOrDefault(a => a.Key == "RepositoryRoot")?.Value;
        if (root is null || !File.Exists(Path.Combine(root, "scripts", "build-samples.sh")))
        {
            throw new DirectoryNotFoundException($"The test assembly names no repository with scripts/build-samples.sh (found '{root}').");
        }

        return root;
    }

    private static void CopyFolder(string source, string target)
    {
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }
    }
}
