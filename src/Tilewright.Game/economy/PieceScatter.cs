namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;

/// <summary>Where thrown pieces start and how they spin: looks only, drawn from the run's looks source.</summary>
internal static class PieceScatter
{
    private static SeededRandom Looks => GameRun.Current.LooksRandom;

    /// <summary>A random point inside the unit sphere.</summary>
    public static Vector3 RandomInsideSphere()
    {
        while (true)
        {
            var p = new Vector3(Looks.Range(-1f, 1f), Looks.Range(-1f, 1f), Looks.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    public static Quaternion RandomRotation() =>
        MathUtil.Euler(Looks.NextFloat() * 360f, Looks.NextFloat() * 360f, Looks.NextFloat() * 360f);

    /// <summary>The launch of a piece of a batch: a hop up and a little aside.</summary>
    public static Vector3 BatchLaunch() => new(Looks.Next(-2, 2), Looks.Next(4, 6), Looks.Next(-3, 3));

    /// <summary>The spin of a piece of a batch, capped at <paramref name="max"/> radians a second.</summary>
    public static Vector3 BatchSpin(float max) => Cap(new Vector3(Looks.Next(-80, 80), Looks.Next(140, 160), Looks.Next(-80, 80)), max);

    /// <summary>
    /// Throws one piece of a batch from around <paramref name="origin"/> into <paramref name="target"/>, with the pick-up
    /// sound heard at <paramref name="soundAt"/>; false when the pool has no piece to give.
    /// </summary>
    public static bool ThrowBatchPiece(ResourceType type, Vector3 origin, float radius, float arc, Transform target, Vector3 soundAt)
    {
        var piece = DropResourcesAnimation.TakePiece(type);
        if (piece == null)
        {
            return false;
        }

        var from = origin + (RandomInsideSphere() * radius) + new Vector3(0f, 2f, 0f);
        var launch = BatchLaunch();
        var spin = BatchSpin(10f);
        piece.Throw(from, RandomRotation(), 1f, launch, spin, arc, new Vector3(0f, 1f, 0f), target, 0.2f, 0.15f, 0.4f);
        piece.SetLandingSound(SoundNames.PickUpRes4, 0.1f, 0.02f, soundAt);
        ResourceSounds.PlayVaried(SoundNames.PickUpRes4, 0.1f, 0.02f, soundAt);
        return true;
    }

    /// <summary>
    /// Throws up to <paramref name="most"/> pieces of a batch from around <paramref name="origin"/> into
    /// <paramref name="target"/>, each a little later than the one before, heard where the target stands; stops early
    /// when the pool runs dry.
    /// </summary>
    public static void ThrowBatch(ResourceType type, Vector3 origin, float radius, int most, Transform target)
    {
        var soundAt = target.Position;
        for (var i = 0; i < most; i++)
        {
            if (!ThrowBatchPiece(type, origin, radius, 0.5f + (0.025f * i), target, soundAt))
            {
                return;
            }
        }
    }

    public static Vector3 Cap(Vector3 value, float max)
    {
        var length = value.Length();
        return length > max ? value * (max / length) : value;
    }
}
