using System.Security.Cryptography;
using System.Text;

namespace Tilewright.Engine;

/// <summary>What the game asks of the machine it runs on. The program may replace any of these at start.</summary>
public sealed class DeviceServices
{
    private string? uniqueIdentifier;

    /// <summary>A stable identifier of this machine and user, not the raw machine id.</summary>
    public string UniqueIdentifier
    {
        get => uniqueIdentifier ??= ComputeIdentifier();
        set => uniqueIdentifier = value;
    }

    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Whether the network is believed reachable.</summary>
    public Func<bool> IsNetworkReachable { get; set; } = static () => true;

    /// <summary>Opens an address in the user's browser or store; the program supplies the way.</summary>
    public Action<string> OpenUrl { get; set; } = static url => Log.Info($"Open URL: {url}");

    private static string ComputeIdentifier()
    {
        var seed = Environment.MachineName + "/" + Environment.UserName;
        try
        {
            if (File.Exists("/etc/machine-id"))
            {
                seed = File.ReadAllText("/etc/machine-id").Trim() + "/" + Environment.UserName;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        // Hashed with the game's name, so the id means nothing outside the game.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("tilewright:" + seed));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }
}

/// <summary>The current run's device (<see cref="DeviceServices"/>).</summary>
public static class Device
{
    public static DeviceServices Services => EngineContext.Current.Device;

    /// <summary>A stable identifier of this machine and user, not the raw machine id.</summary>
    public static string UniqueIdentifier
    {
        get => Services.UniqueIdentifier;
        set => Services.UniqueIdentifier = value;
    }

    public static string OperatingSystem
    {
        get => Services.OperatingSystem;
        set => Services.OperatingSystem = value;
    }

    /// <summary>Whether the network is believed reachable.</summary>
    public static Func<bool> IsNetworkReachable
    {
        get => Services.IsNetworkReachable;
        set => Services.IsNetworkReachable = value;
    }

    /// <summary>Opens an address in the user's browser or store; the program supplies the way.</summary>
    public static Action<string> OpenUrl
    {
        get => Services.OpenUrl;
        set => Services.OpenUrl = value;
    }
}
