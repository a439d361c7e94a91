using System.Diagnostics;
using System.Net.NetworkInformation;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// The machine's own answer to whether the network is reachable: whether any interface other than loopback is up. The
/// answer is kept for a second of real time, since asking walks every interface.
/// </summary>
internal sealed class NetworkReachability
{
    public static readonly TimeSpan KeptFor = TimeSpan.FromSeconds(1);

    private readonly Func<bool> probe;
    private readonly Func<TimeSpan> clock;
    private TimeSpan askedAt;
    private bool answer;
    private bool asked;
    private bool warned;

    public NetworkReachability(Func<bool> probe, Func<TimeSpan> clock)
    {
        this.probe = probe;
        this.clock = clock;
    }

    /// <summary>What the program hands the game: fixed for on and off, the machine's answer otherwise.</summary>
    public static Func<bool> For(NetworkSetting setting)
    {
        switch (setting)
        {
            case NetworkSetting.On:
                return static () => true;
            case NetworkSetting.Off:
                return static () => false;
            default:
                var clock = Stopwatch.StartNew();
                return new NetworkReachability(NetworkInterface.GetIsNetworkAvailable, () => clock.Elapsed).IsReachable;
        }
    }

    public bool IsReachable()
    {
        var now = clock();
        if (!asked || now - askedAt >= KeptFor)
        {
            asked = true;
            askedAt = now;
            try
            {
                answer = probe();
            }
            catch (NetworkInformationException e)
            {
                // A machine that cannot say is taken as offline: the game then says "No internet" rather than waiting.
                answer = false;
                if (!warned)
                {
                    warned = true;
                    Log.Warning($"Cannot tell whether the network is up ({e.Message}); it is taken as down.");
                }
            }
        }

        return answer;
    }
}
