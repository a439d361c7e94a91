namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>
/// Lets a world scene be opened on its own during development: without a loader object, it brings up the managers,
/// and the loader then skips the frame-rate probe and the scene load so the open scene keeps running.
/// </summary>
public sealed class FixGameRun : Component
{
    [Tunable("template of the loader's persistent object")]
    public GameObject? managers;

    public static bool IsFIxGameRun
    {
        get => GameRun.Current.App.IsFixGameRun;
        private set => GameRun.Current.App.IsFixGameRun = value;
    }

    protected override void Awake()
    {
        if (World.FindObjectOfType<ApplicationLoader>(includeInactive: true) != null)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        if (managers == null)
        {
            Log.Error("FixGameRun has no managers template; the scene runs without the application's managers.");
            return;
        }

        IsFIxGameRun = true;
        GameObject.Instantiate(managers);
    }
}
