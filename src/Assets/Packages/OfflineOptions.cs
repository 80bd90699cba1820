namespace Assets;

/// <summary>Offline play: the package in the built-in data's "BuildinFiles/&lt;package&gt;/".</summary>
public sealed class OfflineOptions : PlayModeOptions
{
    public override PlayMode PlayMode => PlayMode.OfflinePlayMode;

    /// <summary>Reads the scrambled bundles; without it only plain bundles load.</summary>
    public IBundleDecryption? Decryption { get; set; }
}
