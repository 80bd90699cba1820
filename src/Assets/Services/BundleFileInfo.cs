namespace Assets;

/// <summary>What the decryption service is told about one bundle: its name in the manifest and the path of its local file.</summary>
public sealed record BundleFileInfo(string BundleName, string FilePath);
