namespace Velmor.Analytics;

/// <summary>The client's fixed names: the endpoint's path, the lifecycle and level event names, the format version.</summary>
public static class Variables
{
    /// <summary>Added to the base address of the publisher's event service.</summary>
    public const string EventsPath = "/api/v1/events";

    public const string InstallEventName = "install";
    public const string StartSessionEventName = "start_session";
    public const string StartActivityEventName = "start_activity";
    public const string PingEventName = "ping";
    public const string LevelStartEventName = "game_level_start";
    public const string LevelCompleteEventName = "game_level_complete";
    public const string LevelFailEventName = "game_level_fail";

    /// <summary>The version of the payload format, sent with every event.</summary>
    public const int SdkVersion = 1;
}
