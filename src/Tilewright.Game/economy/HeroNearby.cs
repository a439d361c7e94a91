namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// The look for the hero that panels popping up as he comes near make every so often (a building's window, a pickup's
/// or a captive's button): cheap enough for every frame, since it only counts down until a look is due.
/// </summary>
public static class HeroNearby
{
    /// <summary>How far the hero is from <paramref name="position"/>; infinitely far when there is no hero.</summary>
    public static float Distance(Vector3 position)
    {
        var hero = PlayerBackPack.GetPlayerBackPack();
        return hero == null ? float.PositiveInfinity : Vector3.Distance(hero.Transform.Position, position);
    }

    /// <summary>
    /// Counts <paramref name="countdown"/> down by the frame's game time; when a look is due it starts again from
    /// <paramref name="interval"/> and says whether the hero stands within <paramref name="range"/> of
    /// <paramref name="position"/>. Null while no look is due.
    /// </summary>
    public static bool? Look(ref float countdown, float interval, Vector3 position, float range)
    {
        countdown -= Time.DeltaTime;
        if (countdown > 0f)
        {
            return null;
        }

        countdown = interval;
        return Distance(position) < range;
    }
}
