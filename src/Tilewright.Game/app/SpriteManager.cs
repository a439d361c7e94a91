namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>Every interface picture of the "Sprites" folder, loaded once and handed out by name.</summary>
public static class SpriteManager
{
    /// <summary>Loads the pictures; later calls return at once. Of several pictures with one name the first wins.</summary>
    public static void Initialization() => Load(GameRun.Current.App.Sprites);

    private static Dictionary<string, Sprite> Load(AppState.SpriteTable table)
    {
        var sprites = table.ByName;
        if (table.IsLoaded)
        {
            return sprites;
        }

        table.IsLoaded = true;
        foreach (var (name, asset) in Assets.LoadAll("Sprites"))
        {
            if (asset is Sprite sprite)
            {
                sprites.TryAdd(name, sprite);
            }
        }

        return sprites;
    }

    /// <summary>The picture named <paramref name="spriteName"/>, or null (and an error line) when there is none.</summary>
    public static Sprite? GetSprite(string? spriteName)
    {
        var sprites = Load(GameRun.Current.App.Sprites);
        if (!string.IsNullOrEmpty(spriteName) && sprites.TryGetValue(spriteName, out var sprite))
        {
            return sprite;
        }

        Log.Error("No sprite " + spriteName);
        return null;
    }
}
