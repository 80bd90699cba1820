using System.Globalization;
using Engine;
using Framework.Architecture;

namespace Vantorin;

/// <summary>
/// The heads-up display of a play: health, the current gun's magazine, reserve, name and state, and the kill
/// count. Only the magazine size is kept between passes; every other value is read again in each pass.
/// </summary>
public sealed class UIController : VantorinController
{
    private IPlayerModel? mPlayerModel;
    private IStatSystem? mStatSystem;
    private IGunSystem? mGunSystem;
    private int mMaxBulletCount;
    private GuiStyle? mLabelStyle;

    protected override void OnCreate()
    {
        mPlayerModel = GetModel<IPlayerModel>();
        mStatSystem = GetSystem<IStatSystem>();
        mGunSystem = GetSystem<IGunSystem>();
        mMaxBulletCount = SendQuery(new MaxBulletCountQuery(mGunSystem.CurrentGun.Name.Value));

        // The handler reads the gun system's current gun, not the event's name.
        RegisterEvent<OnCurrentGunChanged>(_ => mMaxBulletCount = SendQuery(new MaxBulletCountQuery(mGunSystem.CurrentGun.Name.Value)))
            .UnregisterWhenObjectDestroyed(SceneObject);
    }

    protected override void OnGuiPass()
    {
        if (mPlayerModel is null || mStatSystem is null || mGunSystem is null)
        {
            return;
        }

        mLabelStyle ??= new GuiStyle(Gui.Skin.Label) { FontSize = 40 };
        var gun = mGunSystem.CurrentGun;
        var invariant = CultureInfo.InvariantCulture;
        Gui.Label(new RectF(10f, 10f, 300f, 100f), string.Create(invariant, $"生命:{mPlayerModel.HP.Value}/3"), mLabelStyle);
        Gui.Label(new RectF(10f, 60f, 300f, 100f), string.Create(invariant, $"枪内子弹:{gun.BulletCountInGun.Value}/{mMaxBulletCount}"), mLabelStyle);
        Gui.Label(new RectF(10f, 110f, 300f, 100f), string.Create(invariant, $"枪外子弹:{gun.BulletCountOutGun.Value}"), mLabelStyle);
        Gui.Label(new RectF(10f, 160f, 300f, 100f), "枪械名字:" + gun.Name.Value, mLabelStyle);
        Gui.Label(new RectF(10f, 210f, 300f, 100f), "枪械状态:" + gun.GunState.Value.ToString(), mLabelStyle);
        Gui.Label(new RectF(ScreenSize.Width - 310f, 10f, 300f, 100f), string.Create(invariant, $"击杀次数:{mStatSystem.KillCount.Value}"), mLabelStyle);
    }

    protected override void OnDestroy()
    {
        mPlayerModel = null;
        mStatSystem = null;
        mGunSystem = null;
    }
}
