namespace Tilewright.Game.Player;

using System.Numerics;
using Tilewright.Game.App;
using Tilewright.Game.Audio;

public sealed partial class PlayerActions
{
    private void StartAction()
    {
        if (!canDoAction)
        {
            return;
        }

        SetAttack(true);
        volume = null;
        foreach (var (_, list) in triggers)
        {
            foreach (var entry in list)
            {
                if (!entry.Volume.IsDestroyed && entry.CorrectPos && entry.IsActive)
                {
                    volume = entry.Volume;
                    break;
                }
            }

            if (volume != null)
            {
                break;
            }
        }

        // The tool is chosen here and kept until the work stops, whatever the later targets are.
        weapon?.TakeWeapon(volume?.GameObject.Tag ?? "");
        actionNow = true;
        SetRadius(ActionRadius);
    }

    private void StopAction()
    {
        if (volume == null && !busy)
        {
            return;
        }

        SetAttack(false);
        if (weapon != null && weapon.IsTakeWeapon)
        {
            weapon.HideAnim();
        }

        volume = null;
        actionNow = false;
        SetRadius(IdleRadius);
    }

    private void OnAnimationEvent(string eventName)
    {
        switch (eventName)
        {
            case "StartHit":
                StartHit();
                break;
            case "EndHit":
                UpdateCanDoAction();
                weapon?.HideTrail();
                break;
        }
    }

    /// <summary>
    /// The swing lands: every valid target of every kind is hit, nearest to the blade first. With L targets listed of
    /// a kind the i-th is hit after (0.1 / L)·2^i s; a lone target at once.
    /// </summary>
    public void StartHit()
    {
        var strikePoint = Transform.Position + Transform.Right + (Vector3.Normalize(Transform.Forward) * 0.1f);
        foreach (var (type, list) in triggers)
        {
            if (!playerActions.TryGetValue(type, out var action))
            {
                continue;
            }

            var step = list.Count == 1 ? 0f : HitSpread / list.Count;
            validScratch.Clear();
            foreach (var entry in list)
            {
                if (entry.CorrectPos && entry.IsActive && !entry.Volume.IsDestroyed)
                {
                    validScratch.Add(entry);
                }
            }

            // A stable order: targets at equal distance keep their order of arrival.
            var ordered = validScratch
                .OrderBy(e => Vector3.Distance(e.Volume.Transform.Position, strikePoint))
                .ToList();
            volume = ordered.Count > 0 ? ordered[0].Volume : null;
            for (var i = 0; i < ordered.Count; i++)
            {
                var entry = ordered[i];
                var delay = step * MathF.Pow(2f, i);
                if (delay <= 0f)
                {
                    Hit(action, entry);
                }
                else
                {
                    DelayCallManager.DelayCall(() => Hit(action, entry), delay);
                }
            }
        }

        weapon?.ShowTrail();
    }

    private static void Hit(PlayerActionBase action, TriggerData entry)
    {
        DelayCallManager.DelayCall(() => EasyVibration.Vibrate(VibrationType.Norm20), VibrationDelay);
        action.DoAction(entry);
    }

    private void OnRelayReset()
    {
        SubscribeRelay();
        UpdateCanDoAction();
        busy = false;
    }

    private void SubscribeRelay()
    {
        relay.Follow(animationHolder, OnAnimationEvent);
    }

    private void SetAttack(bool on) => animationHolder?.Controller?.SetBool(AttackParameter, on);
}
