namespace Tilewright.Engine;

/// <summary>An interface picture: RGBA pixels, row by row from the top left, 4 bytes a pixel.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes, got {pixels.Length}.", nameof(pixels));
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Set by the program once the picture is on the graphics card; the world never reads it.</summary>
    public object? DeviceHandle { get; set; }

    public override string ToString() => $"Sprite {Name} {Width}x{Height}";
}

/// <summary>
/// Named assets by folder ("Sprites", "Sounds"), filled by the program at start-up before the game asks for them.
/// Of several assets with the same name in one folder the first one added wins.
/// </summary>
public sealed class AssetFolders
{
    private readonly Dictionary<string, List<(string Name, object Asset)>> folders = new(StringComparer.Ordinal);

    public void Add(string folder, string name, object asset)
    {
        if (!folders.TryGetValue(folder, out var list))
        {
            folders[folder] = list = new List<(string, object)>();
        }

        list.Add((name, asset));
    }

    /// <summary>Every asset of a folder, in the order added.</summary>
    public IReadOnlyList<(string Name, object Asset)> LoadAll(string folder) =>
        folders.TryGetValue(folder, out var list) ? list : Array.Empty<(string, object)>();

    /// <summary>The first asset of type <typeparamref name="T"/> with this name in a folder.</summary>
    public T? Load<T>(string folder, string name)
        where T : class
    {
        if (folders.TryGetValue(folder, out var list))
        {
            foreach (var (n, asset) in list)
            {
                if (n == name && asset is T typed)
                {
                    return typed;
                }
            }
        }

        return null;
    }

    /// <summary>Forgets every asset.</summary>
    public void Clear() => folders.Clear();
}

/// <summary>The current run's asset folders (<see cref="AssetFolders"/>).</summary>
public static class Assets
{
    public static AssetFolders Folders => EngineContext.Current.Assets;

    public static void Add(string folder, string name, object asset) => Folders.Add(folder, name, asset);

    public static IReadOnlyList<(string Name, object Asset)> LoadAll(string folder) => Folders.LoadAll(folder);

    public static T? Load<T>(string folder, string name)
        where T : class => Folders.Load<T>(folder, name);
}
