/*
 * Clears static services one after another through a hand-kept list, so a service that gains
 * static state is reset only once its own call is added here.
 */
namespace Tilewright.Game;

/// <summary>Puts every static service of the game back to its first-launch state, so each test starts a fresh run.</summary>
internal static class GameStatics
{
    /// <summary>
    /// Nothing is caught between the calls: if one reset throws, those after it do not run and
    /// their state carries over.
    /// </summary>
    public static void ResetForTests()
    {
        ApplicationLoader.ResetForTests();
        GameManager.ResetForTests();
        SaveLoadDataManager.ResetForTests();
        DelayCallManager.ResetForTests();
        FrameUpdateEvent.ResetForTests();
        // A pause left on would make the next Pause() return early, without raising OnPause.
        PauseManager.ResetForTests();
        ObjectPool.ResetForTests();
        CacheComponents.ResetForTests();
        // While its table counts as loaded, SpriteManager does not read the "Sprites" assets
        // again.
        SpriteManager.ResetForTests();
        FPSDisplay.ResetForTests();
        FPSTest.ResetForTests();
        AutoQuality.ResetForTests();
        FixGameRun.ResetForTests();
        WorldManager.ResetForTests();
        TravelManager.ResetForTests();
        WindowManager.ResetForTests();
        SoundManager.ResetForTests();
        EasyVibration.ResetForTests();
        Stock.ResetForTests();
        ResourceAnalytic.ResetForTests();
        EventAnalyticsService.ResetForTests();
        PlayerBackPack.ResetForTests();
        ResourcesPool.ResetForTests();
        TilesManager.ResetForTests();
        PlayerCheckPoint.ResetForTests();
        PlayerController.ResetForTests();
        ResourcesPanel.ResetForTests();
        Tilewright.Engine.QualitySettings.Reset();
    }
}
