namespace Tilewright.EventCollector;

/// <summary>
/// Picks the event posts that get a fault instead of being stored, from a seeded source, so the game's fault tests
/// see the same pattern of answers on every run. A test may change the setting while the collector runs.
/// </summary>
public sealed class FaultInjection
{
    private readonly object _gate = new();
    private Random _random;
    private double _share;
    private FaultKind _kind;

    public FaultInjection(double share, FaultKind kind, int seed)
    {
        _random = new Random(seed);
        Set(share, kind);
    }

    public double Share
    {
        get
        {
            lock (_gate)
                return _share;
        }
    }

    public FaultKind Kind
    {
        get
        {
            lock (_gate)
                return _kind;
        }
    }

    /// <summary>Changes the share and the fault; the seeded sequence goes on where it was.</summary>
    public void Set(double share, FaultKind kind)
    {
        if (double.IsNaN(share) || share < 0 || share > 1)
            throw new ArgumentOutOfRangeException(nameof(share), share, "a share between 0 and 1");
        lock (_gate)
        {
            _share = share;
            _kind = kind;
        }
    }

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Reseed(int seed)
    {
        lock (_gate)
            _random = new Random(seed);
    }

    /// <summary>Draws for one request: the fault to answer with, or null to serve it. One draw per request, also
    /// while the share is 0 or 1, so changing the share does not shift the pattern of later requests.</summary>
    public FaultKind? Draw()
    {
        lock (_gate)
        {
            var roll = _random.NextDouble();
            return roll < _share ? _kind : null;
        }
    }
}
