namespace Tilewright.Game.Player;

using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Units;
using Tilewright.Game.World;

public sealed partial class PlayerActions
{
    /// <summary>The state of the hero's rig in which he gets up at his checkpoint.</summary>
    public const string StandUpState = "StandUp";

    private readonly Notification fell = new("PlayerActions.OnFell");
    private readonly Notification stoodUp = new("PlayerActions.OnStoodUp");
    private float respawnLeft;

    /// <summary>The hero has fallen; he stands at his checkpoint again <see cref="RespawnDelay"/> seconds later.</summary>
    public event Action OnFell
    {
        add => fell.Subscribe(value);
        remove => fell.Unsubscribe(value);
    }

    /// <summary>The hero stands at his checkpoint again, at full health.</summary>
    public event Action OnStoodUp
    {
        add => stoodUp.Subscribe(value);
        remove => stoodUp.Unsubscribe(value);
    }

    /// <summary>Whether the hero lies fallen, waiting to stand up at his checkpoint.</summary>
    public bool IsFallen => respawnCall.Id != 0;

    /// <summary>Seconds of game time until the fallen hero stands up again; 0 when he is up.</summary>
    public float RespawnTimeLeft => IsFallen ? MathF.Max(0f, respawnLeft) : 0f;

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
        respawnLeft = RespawnDelay;
        fell.Invoke();
    }

    // The countdown the screen shows runs on the clock the respawn waits on.
    private void CountDownRespawn()
    {
        if (respawnLeft > 0f)
        {
            respawnLeft -= Time.DeltaTime;
        }
    }

    private void Respawn()
    {
        respawnCall = default;
        respawnLeft = 0f;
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

        // His body was away while he lay fallen: it comes back lying and gets up.
        animationHolder?.Controller?.Play(StandUpState, 0);
        GetComponent<PlayerCheckPoint>()?.Teleport();
        if (playerController != null)
        {
            playerController.IsWork = true;
        }

        stoodUp.Invoke();
    }

    private static string? KillerId(GameObject? killer)
    {
        var unit = killer?.GetComponent<ITileUnit>();
        return unit?.ParentTile == null ? null : Analytics.KillerId(unit.ParentTile.TileId, unit.UnitId);
    }
}
