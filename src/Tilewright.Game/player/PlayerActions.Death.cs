namespace Tilewright.Game.Player;

using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Units;
using Tilewright.Game.World;

public sealed partial class PlayerActions
{
    private void OnDeath(Health dead)
    {
        triggers.Clear();
        canDoAction = false;
        startActionCall.Cancel();
        StopAction();
        GetComponent<UnitDeathAnimation>()?.StartAnimation();
        GetComponent<DropResourcesAnimation>()?.StopAnimation();
        if (playerController != null)
        {
            playerController.IsWork = false;
        }

        Analytics.PlayerOnDeath(KillerId(dead.LastHitSource), dead.LastHitSource?.Name);
        respawnCall.Cancel();
        respawnCall = DelayCallManager.DelayCall(respawn, RespawnDelay);
    }

    private void Respawn()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (health != null)
        {
            health.RestoreHealth();
            health.SetDeathState(false);
        }

        animationHolder?.Controller?.SetBool(Health.DeathParameter, false);
        GetComponent<UnitDeathAnimation>()?.OnRespawn();
        GetComponent<PlayerCheckPoint>()?.Teleport();
        if (playerController != null)
        {
            playerController.IsWork = true;
        }
    }

    private static string? KillerId(GameObject? killer)
    {
        var unit = killer?.GetComponent<ITileUnit>();
        return unit?.ParentTile == null ? null : Analytics.KillerId(unit.ParentTile.TileId, unit.UnitId);
    }
}
