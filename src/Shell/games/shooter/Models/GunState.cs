namespace Vantorin;

/// <summary>What the current gun is doing; the HUD shows these names.</summary>
public enum GunState
{
    Idle = 0,
    Shooting = 1,
    Reload = 2,
    EmptyBullet = 3,
    CoolDown = 4,
}
