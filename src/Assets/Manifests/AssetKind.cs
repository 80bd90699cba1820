namespace Assets;

/// <summary>What an asset of a package is; a location is looked up within one kind.</summary>
public enum AssetKind
{
    RawFile,
    ObjectTemplate,
    Scene,
    Sprite,
}
