namespace Assets;

/// <summary>Tells whether a file of a package ships in the built-in data; the application supplies it in host mode.</summary>
public interface IBuiltInFileQuery
{
    /// <summary>
    /// True when "BuildinFiles/<paramref name="fileName"/>" is part of the built-in data; <paramref name="fileName"/> is
    /// "&lt;package&gt;/&lt;bundle file&gt;". Called on the main thread.
    /// </summary>
    bool QueryStreamingAssets(string fileName);
}
