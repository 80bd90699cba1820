namespace Vantorin;

/// <summary>The tags and child names the platformer's components look for.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
}
