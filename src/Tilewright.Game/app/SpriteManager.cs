using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>Every interface picture of the "Sprites" folder, loaded once and handed out by name.</summary>
public static class SpriteManager
{
    private static readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private static bool isInitialized;

    /// <summary>Loads the pictures; later calls return at once. Of several pictures with one name the first wins.</summary>
    public static void Initialization()
    {
        if (isInitialized)
        {
            return;
        }

        isInitialized = true;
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
        Initialization();
        if (!string.IsNullOrEmpty(spriteName) && sprites.TryGetValue(spriteName, out var sprite))
        {
            return sprite;
        }

        Log.Error("No sprite " + spriteName);
        return null;
    }

    internal static void ResetForTests()
    {
        sprites.Clear();
        isInitialized = false;
    }
}
