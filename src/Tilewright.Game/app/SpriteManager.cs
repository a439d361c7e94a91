namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>Every interface picture of the "Sprites" folder, loaded once and handed out by name.</summary>
public static class SpriteManager
{
    /// <summary>Takes the pictures of the "Sprites" assets (again). Of several pictures with one name the first wins.</summary>
    public static void Initialization() => GameRun.Current.App.Sprites.Service.Start();

    internal static void Begin()
    {
        var table = GameRun.Current.App.Sprites;
        var sprites = table.ByName;
        sprites.Clear();
        foreach (var (name, asset) in Assets.LoadAll("Sprites"))
        {
            if (asset is Sprite sprite)
            {
                sprites.TryAdd(name, sprite);
            }
        }
    }

    /// <summary>The picture named <paramref name="spriteName"/>, or null (and an error line) when there is none.</summary>
    public static Sprite? GetSprite(string? spriteName)
    {
        var table = GameRun.Current.App.Sprites;
        table.Service.Require();
        var sprites = table.ByName;
        if (!string.IsNullOrEmpty(spriteName) && sprites.TryGetValue(spriteName, out var sprite))
        {
            return sprite;
        }

        Log.Error("No sprite " + spriteName);
        return null;
    }
}
