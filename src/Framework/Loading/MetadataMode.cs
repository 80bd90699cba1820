namespace Framework.Loading;

/// <summary>How a supplementary metadata image relates to the module compiled into the shell.</summary>
public enum MetadataMode
{
    /// <summary>The image may hold more than the compiled module: a superset of its metadata.</summary>
    SuperSet,
}
