namespace Engine;

public enum RunningPlatform
{
    Android,
    IPhone,
    WebGL,

    /// <summary>A desktop player (this build) or the development environment.</summary>
    Desktop,
}
