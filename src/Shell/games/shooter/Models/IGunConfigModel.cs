using Framework.Architecture;

namespace Vantorin;

public interface IGunConfigModel : IModel
{
    /// <summary>The row stored under exactly that name; a <see cref="KeyNotFoundException"/> for any other name.</summary>
    GunConfigItem GetItemByName(string gunName);
}
