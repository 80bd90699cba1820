namespace Vantorin;

/// <summary>Fills every magazine each time the player enters it.</summary>
public sealed class SupplyStation : PlayerTriggerController
{
    protected override void OnPlayerEntered() => SendCommand(new FullBulletCommand());
}
