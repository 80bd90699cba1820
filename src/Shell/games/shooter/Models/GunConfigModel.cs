/*
 * Looks up a gun's row by exact, case-sensitive name in a table built with the model.
 */
using Framework.Architecture;

namespace Vantorin;

/// <summary>The gun table, fixed when the model is made.</summary>
public class GunConfigModel : ArchitectureModel, IGunConfigModel
{
    /// <summary>
    /// Each key repeats its row's own name, so a rename must change both.
    /// </summary>
    private readonly Dictionary<string, GunConfigItem> mItems = new(StringComparer.Ordinal)
    {
        ["手枪"] = new GunConfigItem("手枪", 7, 1, 1, 0.5f, false, 3, "默认强"),
        ["冲锋枪"] = new GunConfigItem("冲锋枪", 30, 1, 6, 0.34f, true, 3, "无"),
        ["步枪"] = new GunConfigItem("步枪", 50, 3, 3, 1, true, 1, "有一定后坐力"),
        ["狙击枪"] = new GunConfigItem("狙击枪", 12, 6, 1, 1, true, 5, "红外瞄准+后坐力大"),
        ["火箭筒"] = new GunConfigItem("火箭筒", 1, 5, 1, 1, true, 4, "跟踪+爆炸"),
        ["霰弹枪"] = new GunConfigItem("霰弹枪", 1, 1, 1, 0.5f, true, 1, "一次发射 6 ~ 12 个子弹"),
    };

    protected override void OnInit()
    {
    }

    /// <summary>
    /// Hands out the stored row itself, so setting a property on it changes the table for later
    /// callers.
    /// </summary>
    public virtual GunConfigItem GetItemByName(string gunName) => mItems[gunName];
}
