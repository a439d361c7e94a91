namespace Tilewright.Game.Units;

using Tilewright.Engine;
using Tilewright.Game.Buildings;

/// <summary>
/// Ties the hero's maximum health to his armour: the armour's value is his maximum, and every armour upgrade heals him
/// fully to the new one.
/// </summary>
public sealed class PlayerHealth : Component
{
    [Tunable("the hero's health; found on the hero when left empty")]
    public Health? health;

    private bool subscribed;

    protected override void OnEnable()
    {
        if (subscribed)
        {
            return;
        }

        subscribed = true;
        health ??= GetComponent<Health>();
        PlayerUpgrades.OnPlayerUpgrade += OnPlayerUpgrade;
        if (PlayerUpgrades.Initialized)
        {
            ApplyArmor();
        }
        else
        {
            PlayerUpgrades.OnInitialize += OnUpgradesReady;
        }
    }

    protected override void OnDestroy()
    {
        PlayerUpgrades.OnPlayerUpgrade -= OnPlayerUpgrade;
        PlayerUpgrades.OnInitialize -= OnUpgradesReady;
    }

    private void OnUpgradesReady()
    {
        PlayerUpgrades.OnInitialize -= OnUpgradesReady;
        ApplyArmor();
    }

    private void OnPlayerUpgrade(PlayerUpgradeType type, int level)
    {
        if (type == PlayerUpgradeType.Armor)
        {
            ApplyArmor();
        }
    }

    private void ApplyArmor()
    {
        var max = PlayerUpgrades.GetUpgradeData(PlayerUpgradeType.Armor);

        // A table without an armour entry reads 0; the hero keeps the health he was made with rather than dying of it.
        if (health == null || max <= 0)
        {
            return;
        }

        health.UpdateMaxHealth(max);
    }
}
