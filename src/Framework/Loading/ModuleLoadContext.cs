using System.Reflection;
using System.Runtime.Loader;

namespace Framework.Loading;

/// <summary>
/// Holds the downloaded code modules. A name that a module refers to resolves first among the modules
/// already loaded here (the runtime looks there before asking <see cref="Load"/>), then in the default
/// context, so downloaded code binds to the shell's own copy of each shell assembly and shares its types.
/// </summary>
internal sealed class ModuleLoadContext : AssemblyLoadContext
{
    public ModuleLoadContext()
        : base("DownloadedCode", isCollectible: false)
    {
    }

    public Assembly LoadModule(byte[] image)
    {
        using var stream = new MemoryStream(image, writable: false);
        return LoadFromStream(stream);
    }

    // Nothing of our own to add: null hands the name on to the default context.
    protected override Assembly? Load(AssemblyName assemblyName) => null;
}
