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

            // Nearest to the blade first, in a stable order: targets at equal distance keep their order of arrival.
            validScratch.Clear();
            distanceScratch.Clear();
            foreach (var entry in list)
            {
                if (entry.CorrectPos && entry.IsActive && !entry.Volume.IsDestroyed)
                {
                    var distance = Vector3.Distance(entry.Volume.Transform.Position, strikePoint);
                    var at = validScratch.Count;
                    while (at > 0 && distanceScratch[at - 1].CompareTo(distance) > 0)
                    {
                        at--;
                    }

                    validScratch.Insert(at, entry);
                    distanceScratch.Insert(at, distance);
                }
            }

            volume = validScratch.Count > 0 ? validScratch[0].Volume : null;
            for (var i = 0; i < validScratch.Count; i++)
            {
                var entry = validScratch[i];
                var delay = step * MathF.Pow(2f, i);
                if (delay <= 0f)
                {
                    Hit(action, entry);
                }
                else
                {
                    var hit = spareHits.Count > 0 ? spareHits.Pop() : new DelayedHit(this);
                    hit.Action = action;
                    hit.Entry = entry;
                    entry.PendingHits++;
                    DelayCallManager.DelayCall(hit.Run, delay);
                }
            }
        }

        weapon?.ShowTrail();
    }

    private static void Hit(PlayerActionBase action, TriggerData entry)
    {
        DelayCallManager.DelayCall(Vibrate, VibrationDelay);
        action.DoAction(entry);
    }

    private static void Vibrate() => EasyVibration.Vibrate(VibrationType.Norm20);

    /// <summary>
    /// A later hit of a swing, kept for the next swing once it has landed. Its target stays out of the spares until
    /// then, even when it leaves the hero's reach meanwhile.
    /// </summary>
    private sealed class DelayedHit
    {
        private readonly PlayerActions owner;

        public DelayedHit(PlayerActions owner)
        {
            this.owner = owner;
            Run = Land;
        }

        public Action Run { get; }

        public PlayerActionBase? Action { get; set; }

        public TriggerData? Entry { get; set; }

        private void Land()
        {
            var action = Action!;
            var entry = Entry!;
            Action = null;
            Entry = null;
            owner.spareHits.Push(this);
            Hit(action, entry);
            entry.PendingHits--;
            owner.Release(entry);
        }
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
