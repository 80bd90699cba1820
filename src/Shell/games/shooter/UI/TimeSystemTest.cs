using System.Globalization;
using Engine;

namespace Vantorin.Tests;

/// <summary>Diagnostic: logs the game time when it starts and again from a 3-second delay of the platformer's time system.</summary>
public sealed class TimeSystemTest : SceneComponent
{
    protected override void OnStart()
    {
        Log.Info(Time.Elapsed.ToString(CultureInfo.InvariantCulture));
        global::Vantorin.Vantorin.Instance.GetSystem<global::Vantorin.ITimeSystem>()
            .AddDelayTask(3f, () => Log.Info(Time.Elapsed.ToString(CultureInfo.InvariantCulture)));
    }
}
