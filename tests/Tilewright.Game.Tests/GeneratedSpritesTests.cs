/*
 * Checks the pictures GeneratedSprites makes, both straight from Paint and as SpriteManager and
 * Assets return them in a game. The comparisons work on raw pixel bytes, four to a pixel with
 * alpha last. Pixel, Mask, Overlap and Chroma boil those bytes down to a colour, an outline, a
 * similarity and a colourfulness, which the tests hold against thresholds, so details of a drawing
 * can change without breaking them. Only the names test boots the game; the others need no more
 * than Paint or a constructed TestGame.
 */
namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Art;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

public sealed class GeneratedSpritesTests
{
    private static List<string> LookedUpNames()
    {
        // These names are fixed strings, so a new one must be added by hand, while the names below
        // are built from enums and GeneratedSprites' own constants and grow with them.
        var names = new List<string> { "GreenBttn1", "GreyBttn1", "White", "Cat", "Sheep", "MiningWorkers", "DamageArmy", "PlayerMount", "AdBadge", "KeyCap", "TipBubble", "BadgePill" };
        foreach (var type in Enum.GetValues<ResourceType>().Where(t => t != ResourceType.None))
        {
            // The enum member's own name is the picture's name, so renaming a ResourceType member
            // also changes which picture is expected.
            names.Add(type.ToString());
        }

        foreach (var world in Enum.GetValues<WorldName>())
        {
            names.Add(world.ToString());
            names.Add(world + "_Lock");
        }

        foreach (var tool in GeneratedSprites.ToolNames)
        {
            for (var level = 0; level < GeneratedSprites.ToolLevels; level++)
            {
                // Levels count from 0, so the last suffix is ToolLevels - 1.
                names.Add(tool + level);
            }
        }

        names.AddRange(new[] { "GoalPin", "BarTrack", "BarFill", "WidePanel" });
        for (var turn = 0; turn < GeneratedSprites.GoalArrowTurns; turn++)
        {
            names.Add("GoalArrow" + turn);
        }

        return names;
    }

    [Fact]
    public void Every_picture_the_game_looks_up_by_name_is_there_once_the_game_starts()
    {
        var game = new TestGame();
        var errors = new List<string>();
        // The sink goes in before Boot so that messages from start-up are kept as well as those
        // from the lookups below. It drops the first argument and stores every message it gets;
        // the last assertion picks out the ones about sprites.
        Log.AddSink((_, message) => errors.Add(message));
        game.Boot();

        foreach (var name in LookedUpNames())
        {
            var sprite = SpriteManager.GetSprite(name);
            Assert.True(sprite != null, $"no picture {name}");
            Assert.Equal(name, sprite.Name);
            // Every fourth byte, starting at index 3, is a pixel's alpha.
            var alpha = sprite.Pixels.Where((_, i) => i % 4 == 3).ToList();
            Assert.Contains(alpha, a => a == 255);
            if (name != "White")
            {
                // Shapes, not squares: some of the picture is clear and its edges are smoothed.
                Assert.Contains(alpha, a => a == 0);
                Assert.Contains(alpha, a => a is > 0 and < 255);
            }
        }

        Assert.DoesNotContain(errors, e => e.StartsWith("No sprite", StringComparison.Ordinal));
    }

    [Fact]
    public void Icons_differ_in_shape_not_only_in_colour()
    {
        var names = Enum.GetValues<ResourceType>().Where(t => t != ResourceType.None).Select(t => t.ToString())
            .Concat(GeneratedSprites.ToolNames.Select(t => t + "0"))
            .Append("Lock").Append("Cat").Append("Sheep").Append("MiningWorkers").Append("DamageArmy").Append("PlayerMount")
            .ToList();
        // Masks are made once per name because each one is compared with all the others.
        var masks = names.ToDictionary(n => n, n => Mask(GeneratedSprites.Paint(n)!));

        for (var i = 0; i < names.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a picture with itself, whose
            // overlap would be 1.
            for (var j = i + 1; j < names.Count; j++)
            {
                var overlap = Overlap(masks[names[i]], masks[names[j]]);
                Assert.True(overlap < 0.85f, $"{names[i]} and {names[j]} have nearly the same outline ({overlap:0.00})");
            }
        }
    }

    [Fact]
    public void Tool_levels_keep_their_shape_and_change_their_look()
    {
        foreach (var tool in GeneratedSprites.ToolNames)
        {
            var pictures = Enumerable.Range(0, GeneratedSprites.ToolLevels).Select(l => GeneratedSprites.Paint(tool + l)!).ToList();
            for (var level = 1; level < pictures.Count; level++)
            {
                // Neighbouring levels must differ in their bytes, yet the outline is measured
                // against level 0, so small changes cannot add up to a different shape over many
                // levels.
                Assert.NotEqual(pictures[level - 1].Pixels, pictures[level].Pixels);
                Assert.True(Overlap(Mask(pictures[0]), Mask(pictures[level])) > 0.8f, $"{tool}{level} lost its outline");
            }
        }
    }

    [Fact]
    public void Locked_worlds_are_greyed_and_carry_a_padlock()
    {
        foreach (var world in Enum.GetValues<WorldName>())
        {
            var open = GeneratedSprites.Paint(world.ToString())!;
            var locked = GeneratedSprites.Paint(world + "_Lock")!;

            // Below the padlock the island itself shows.
            Assert.True(Chroma(locked, 100) < Chroma(open, 100) * 0.5f, $"{world}_Lock is not greyed");

            // The padlock's golden body sits in the middle of the picture.
            var (r, g, b) = Pixel(locked, 56, 72);
            // Red over green over blue with a wide gap means gold; a greyed pixel has nearly equal
            // channels and would fail the gap of 80.
            Assert.True(r > g && g > b && r - b > 80, $"{world}_Lock has no padlock over it");
            // The open picture must have another colour at the same spot, which shows that the
            // gold comes from the lock and not from the island.
            Assert.False(Pixel(open, 56, 72) == (r, g, b));
        }

        var pictures = Enum.GetValues<WorldName>().Select(w => GeneratedSprites.Paint(w.ToString())!.Pixels).ToList();
        Assert.Equal(pictures.Count, pictures.Distinct(new BytesComparer()).Count());
    }

    [Fact]
    public void Painting_is_deterministic_and_adding_again_adds_nothing()
    {
        // Constructing the game is enough to put the sprites into Assets, which is why AddAll
        // finds nothing left to add.
        _ = new TestGame();
        var before = Assets.LoadAll(GeneratedSprites.Folder).Count;

        Assert.Equal(0, GeneratedSprites.AddAll());
        Assert.Equal(before, Assets.LoadAll(GeneratedSprites.Folder).Count);
        foreach (var name in GeneratedSprites.Names)
        {
            var added = Assets.Load<Sprite>(GeneratedSprites.Folder, name)!;
            // The stored sprite and a fresh painting must match byte for byte, so Paint may not
            // depend on random numbers or on earlier calls.
            Assert.Equal(added.Pixels, GeneratedSprites.Paint(name)!.Pixels);
        }

        Assert.Equal(GeneratedSprites.Names.Count, GeneratedSprites.Names.Distinct().Count());
        Assert.Null(GeneratedSprites.Paint("Nothing"));
    }

    private static (int R, int G, int B) Pixel(Sprite sprite, int x, int y)
    {
        // Rows lie one after another, four bytes a pixel: in a picture 128 wide, (56, 72) starts
        // at (72 * 128 + 56) * 4 = 37088.
        var i = ((y * sprite.Width) + x) * 4;
        return (sprite.Pixels[i], sprite.Pixels[i + 1], sprite.Pixels[i + 2]);
    }

    private static bool[] Mask(Sprite sprite)
    {
        var mask = new bool[sprite.Width * sprite.Height];
        for (var i = 0; i < mask.Length; i++)
        {
            // Half opacity is the cut, so a smoothed edge pixel falls clearly inside or outside
            // the outline.
            mask[i] = sprite.Pixels[(i * 4) + 3] >= 128;
        }

        return mask;
    }

    /// <summary>Shared area over combined area of two outlines.</summary>
    private static float Overlap(bool[] a, bool[] b)
    {
        // Both masks must have the same length, as the loop runs over a and indexes b with it. Two
        // outlines of 100 pixels that share 90 give 90 / 110 = 0.82, just under the 0.85 limit for
        // icons.
        var both = 0;
        var either = 0;
        for (var i = 0; i < a.Length; i++)
        {
            both += a[i] && b[i] ? 1 : 0;
            either += a[i] || b[i] ? 1 : 0;
        }

        // Two empty outlines count as identical, which also avoids dividing by zero.
        return either == 0 ? 1f : (float)both / either;
    }

    /// <summary>Mean colourfulness (largest minus smallest channel) of the opaque pixels from row <paramref name="fromRow"/> down.</summary>
    private static float Chroma(Sprite sprite, int fromRow)
    {
        var sum = 0f;
        var count = 0;
        for (var i = fromRow * sprite.Width * 4; i < sprite.Pixels.Length; i += 4)
        {
            if (sprite.Pixels[i + 3] >= 128)
            {
                var r = sprite.Pixels[i];
                var g = sprite.Pixels[i + 1];
                var b = sprite.Pixels[i + 2];
                // A grey pixel adds 0, while (200, 150, 50) adds 150.
                sum += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
                count++;
            }
        }

        return count == 0 ? 0f : sum / count;
    }

    /// <summary>
    /// Arrays compare by reference by default, so without this Distinct would count two equal
    /// pictures as different.
    /// </summary>
    private sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x != null && y != null && x.AsSpan().SequenceEqual(y);

        /// <summary>
        /// Equal arrays have equal lengths, so this hash is valid; pictures of one size all
        /// collide, and Equals then decides.
        /// </summary>
        public int GetHashCode(byte[] obj) => obj.Length;
    }
}
