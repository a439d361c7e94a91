/*
 * Boots a test game and lays the icons of all resource types but None, plus seven other sprites,
 * side by side on grey in one PPM image, with their names in a text file; it asserts nothing.
 */
namespace Tilewright.Game.Tests;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
public sealed class ProbeTmp
{
    [Fact]
    public void Probe()
    {
        var game = new TestGame();
        game.Boot();
        var names = Enum.GetValues<ResourceType>().Where(t => t != ResourceType.None).Select(t => t.ToString()).Concat(new[] { "Cat", "Sheep", "MiningWorkers", "DamageArmy", "PlayerMount", "AdBadge", "KeyCap" }).ToList();
        const int s = 64;
        var w = s * names.Count;
        var img = new byte[w * s * 3];
        for (var n = 0; n < names.Count; n++)
        {
            var sp = SpriteManager.GetSprite(names[n])!;
            for (var y = 0; y < s && y < sp.Height; y++)
            for (var x = 0; x < s && x < sp.Width; x++)
            {
                var i = ((y * sp.Width) + x) * 4;
                var a = sp.Pixels[i + 3] / 255f;
                // Turns the picture upside down: sprite row 0 goes to output row 63, as PPM rows
                // run from the top. Each sprite starts n * 64 pixels from the left.
                var o = (((s - 1 - y) * w) + (n * s) + x) * 3;
                for (var c = 0; c < 3; c++) img[o + c] = (byte)((sp.Pixels[i + c] * a) + (90 * (1 - a)));
            }
        }
        // Creates the file but not its folder, which must already exist.
        using var f = File.Create("/tmp/rd/icons.ppm");
        var h = System.Text.Encoding.ASCII.GetBytes($"P6 {w} {s} 255\n");
        f.Write(h); f.Write(img);
        File.WriteAllText("/tmp/rd/icons.txt", string.Join(" ", names));
    }
}
