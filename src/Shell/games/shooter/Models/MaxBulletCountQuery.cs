using Framework.Architecture;

namespace Vantorin;

/// <summary>The magazine size of the named gun.</summary>
public sealed class MaxBulletCountQuery(string gunName) : ArchitectureQuery<int>
{
    private readonly string mGunName = gunName;

    protected override int OnDo() => GetModel<IGunConfigModel>().GetItemByName(mGunName).BulletMaxCount;
}
