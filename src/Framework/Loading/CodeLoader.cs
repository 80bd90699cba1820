using System.Reflection;
using System.Runtime.Loader;
using System.Security.Cryptography;

namespace Framework.Loading;

/// <summary>
/// Loads downloaded code modules from bytes into a load context of our own and takes supplementary metadata
/// for the modules compiled into the shell. Each call works on a copy of the buffer taken when it starts, so
/// what a caller has verified is exactly what is read and loaded. Verifying the bytes is the caller's duty.
/// </summary>
public sealed class CodeLoader
{
    private readonly object _gate = new();
    private readonly ModuleLoadContext _context = new();
    private readonly Dictionary<string, LoadedModule> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _supplemented = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lazy<HashSet<string>> s_platformAssemblyNames = new(ReadPlatformAssemblyNames);

    internal CodeLoader()
    {
    }

    /// <summary>The program's loader: one load context for all downloaded code.</summary>
    public static CodeLoader Shared { get; } = new();

    /// <summary>
    /// Takes the image of a module compiled into the shell as supplementary metadata. This runtime compiles
    /// everything it runs from the full metadata it already has, so nothing needs adding: the image is checked
    /// (a module image, of a shell module, not given before) and its name recorded.
    /// </summary>
    public SupplementResult SupplementMetadata(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!Enum.IsDefined(mode))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown metadata mode.");
        }

        var copy = (byte[])image.Clone();
        if (!ModuleImage.TryReadName(copy, out var name))
        {
            return SupplementResult.NotModuleImage;
        }

        if (!IsShellAssembly(name))
        {
            return SupplementResult.NotInShell;
        }

        lock (_gate)
        {
            return _supplemented.Add(name) ? SupplementResult.OK : SupplementResult.AlreadySupplemented;
        }
    }

    /// <summary>
    /// Loads a downloaded code module from its image. The same bytes again give the module already loaded;
    /// other bytes under a loaded module's name, a shell module's name or bytes that are no module image fail
    /// with <see cref="ModuleLoadException"/>.
    /// </summary>
    public Assembly LoadModule(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var copy = (byte[])image.Clone();
        if (!ModuleImage.TryReadName(copy, out var name))
        {
            throw new ModuleLoadException("The bytes are not the image of a code module.");
        }

        if (IsShellAssembly(name))
        {
            // A second copy of a shell assembly would give a second, incompatible set of its types.
            throw new ModuleLoadException($"The module '{name}' is part of the shell and cannot be loaded again.");
        }

        var digest = SHA256.HashData(copy);
        lock (_gate)
        {
            if (_loaded.TryGetValue(name, out var loaded))
            {
                return CryptographicOperations.FixedTimeEquals(loaded.Digest, digest)
                    ? loaded.Module
                    : throw new ModuleLoadException($"A different module named '{name}' is already loaded.");
            }

            Assembly module;
            try
            {
                module = _context.LoadModule(copy);
            }
            catch (Exception ex) when (ex is BadImageFormatException or FileLoadException)
            {
                throw new ModuleLoadException($"The module '{name}' could not be loaded: {ex.Message}", ex);
            }

            _loaded.Add(name, new LoadedModule(module, digest));
            return module;
        }
    }

    /// <summary>The types that <paramref name="module"/> defines; a module whose types cannot all be loaded is an error.</summary>
    public static Type[] GetTypes(Assembly module)
    {
        ArgumentNullException.ThrowIfNull(module);
        try
        {
            return module.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            var reasons = string.Join("; ", ex.LoaderExceptions.Select(e => e?.Message).Where(m => m is not null).Distinct());
            throw new ModuleLoadException($"The types of '{module.GetName().Name}' could not be listed: {reasons}", ex);
        }
    }

    /// <summary>Whether the shell was built with an assembly of that name: loaded in the default context or listed for it by the host.</summary>
    private static bool IsShellAssembly(string name)
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return s_platformAssemblyNames.Value.Contains(name);
    }

    /// <summary>The host's list of the program's own and the runtime's assemblies, those the default context may load.</summary>
    private static HashSet<string> ReadPlatformAssemblyNames()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string paths)
        {
            foreach (var path in paths.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                names.Add(Path.GetFileNameWithoutExtension(path));
            }
        }

        return names;
    }

    private sealed record LoadedModule(Assembly Module, byte[] Digest);
}
