namespace Assets.Tests.Support;

/// <summary>Answers the built-in file query from a fixed set of names and records every question.</summary>
internal sealed class TestBuiltInQuery(params string[] builtIn) : IBuiltInFileQuery
{
    private readonly HashSet<string> _builtIn = new(builtIn, StringComparer.Ordinal);

    public List<string> Asked { get; } = [];

    public bool QueryStreamingAssets(string fileName)
    {
        Asked.Add(fileName);
        return _builtIn.Contains(fileName);
    }
}
