namespace Vantorin;

/// <summary>One row of the gun table.</summary>
public sealed class GunConfigItem(
    string name,
    int bulletMaxCount,
    float attack,
    float frequency,
    float shootDistance,
    bool needBullet,
    float reloadSeconds,
    string description)
{
    public string Name { get; set; } = name;

    /// <summary>Magazine size.</summary>
    public int BulletMaxCount { get; set; } = bulletMaxCount;

    public float Attack { get; set; } = attack;

    /// <summary>Shots per second: a shot's cool-down lasts 1 / Frequency seconds.</summary>
    public float Frequency { get; set; } = frequency;

    public float ShootDistance { get; set; } = shootDistance;

    /// <summary>Whether an ammunition pick-up adds to this gun's reserve.</summary>
    public bool NeedBullet { get; set; } = needBullet;

    public float ReloadSeconds { get; set; } = reloadSeconds;

    public string Description { get; set; } = description;
}
