namespace Framework.Loading;

/// <summary>A code module could not be loaded, or its types could not be listed.</summary>
public sealed class ModuleLoadException : Exception
{
    public ModuleLoadException()
    {
    }

    public ModuleLoadException(string message)
        : base(message)
    {
    }

    public ModuleLoadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
