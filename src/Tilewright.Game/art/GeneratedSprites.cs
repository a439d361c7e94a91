/*
 * Paints the game's interface pictures in code and adds them to the asset store. A table of
 * recipes, built when the class initialises, pairs names and pixel sizes with drawing functions;
 * these describe shapes as signed distances and hand them to a Painter, which layers them in a
 * float buffer and turns the result into a sprite. AddAll and PaintTime share one set, painted on
 * first use with independent recipes in parallel; Paint draws a single recipe afresh. In the
 * shared set, a world's open and locked pictures reuse one island, kept in their job's session.
 */
namespace Tilewright.Game.Art;

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tilewright.Engine;
using Tilewright.Game.Economy;

/// <summary>
/// The interface pictures of the "Sprites" folder, painted in code at start-up from signed-distance shapes (smooth,
/// anti-aliased edges, the same pixels on every run): an icon per resource type, the tool icons per level, the world
/// pictures of the travel map with their locked looks, buttons and panels.
/// </summary>
public static partial class GeneratedSprites
{
    public const string Folder = "Sprites";
    /// <summary>
    /// A design is 64 units high whatever its pixels, so a 64-pixel icon has one pixel a unit, and
    /// a button of 128 by 64 pixels is drawn in a space 128 units wide.
    /// </summary>
    public const int IconSize = 64;
    public const int PictureSize = 128;

    /// <summary>Tool icons exist for levels 0 up to this count minus one.</summary>
    public const int ToolLevels = 5;

    /// <summary>Appended to a world's name for its picture while it is locked.</summary>
    public const string LockSuffix = "_Lock";

    public const string White = "White";
    public const string Panel = "Panel";
    public const string GreenButton = "GreenBttn1";
    public const string GreyButton = "GreyBttn1";
    public const string Lock = "Lock";
    public const string Close = "Close";
    public const string Circle = "Circle";

    /// <summary>The badge of a reward that costs a video: a screen with a play mark.</summary>
    public const string AdBadge = "AdBadge";

    /// <summary>A keyboard key or pad button seen from above, for prompts; the key's letter is written over it.</summary>
    public const string KeyCap = "KeyCap";

    /// <summary>A dark speech bubble whose tail points down, for short tips over a button.</summary>
    public const string TipBubble = "TipBubble";

    /// <summary>A dark pill behind a badge's icon and count.</summary>
    public const string BadgePill = "BadgePill";

    /// <summary>A white rounded ring, empty inside: the focus highlight of a menu's controls, tinted and sliced.</summary>
    public const string FocusRing = "FocusRing";

    /// <summary>The goal marker's pin, pointing down at the place the current quest asks the hero to go.</summary>
    public const string GoalPin = "GoalPin";

    /// <summary>The goal marker's arrow at the screen's edge, in <see cref="GoalArrowTurns"/> turns of the compass.</summary>
    public const string GoalArrow = "GoalArrow";

    /// <summary>How many directions the goal arrow is painted in; the first points right, each next one turned anticlockwise.</summary>
    public const int GoalArrowTurns = 16;

    /// <summary>A bar's rounded track and fill, for progress bars on the HUD.</summary>
    public const string BarTrack = "BarTrack";

    public const string BarFill = "BarFill";

    /// <summary>A wide dark plate with rounded corners, 4:1, for HUD panels that would blur the square one.</summary>
    public const string WidePanel = "WidePanel";

    /// <summary>The upgradable pieces of equipment, by their upgrade names; an icon is the name followed by the level.</summary>
    public static readonly IReadOnlyList<string> ToolNames = new[] { "Axe", "Pick", "Sword", "Armor", "Bow" };

    /// <summary>The worlds of the travel map, in order.</summary>
    public static readonly IReadOnlyList<string> WorldNames = new[] { "Level0", "Level1", "Level2", "Level3", "Level4" };

    /// <summary>The mounts and the boost kinds, whose pictures are looked up by their names.</summary>
    public static readonly IReadOnlyList<string> MountAndBoostNames = new[] { "Cat", "Sheep", "MiningWorkers", "DamageArmy", "PlayerMount" };

    // Painted once per process and never changed after: the same pixels for every run, like a file on disk.
    private static readonly Lazy<(IReadOnlyList<Sprite> Sprites, TimeSpan Took)> Painted = new(PaintAll);

    /// <summary>How long painting every picture took, the first time.</summary>
    public static TimeSpan PaintTime => Painted.Value.Took;

    /// <summary>Every picture name, in the order painted.</summary>
    public static IReadOnlyList<string> Names => Recipes.Select(r => r.Name).ToArray();

    /// <summary>The icon of an upgrade at a level, for example "Pick1".</summary>
    public static string ToolIconName(string tool, int level) => tool + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The goal arrow turned <paramref name="turn"/> steps anticlockwise from pointing right, for example "GoalArrow4" (up).</summary>
    public static string GoalArrowName(int turn) => GoalArrow + turn.ToString(CultureInfo.InvariantCulture);

    /// <summary>The travel-map picture of a world, for example "Level3_Lock".</summary>
    public static string WorldPictureName(string world, bool locked) => locked ? world + LockSuffix : world;

    /// <summary>
    /// Adds every picture to the "Sprites" assets, painting them the first time; pictures whose name is already there
    /// are left alone, so calling it again adds nothing. Returns how many were added.
    /// </summary>
    public static int AddAll()
    {
        // The first read of Painted, here or through PaintTime, blocks until the whole set is
        // painted; later reads return the same sprites.
        var sprites = Painted.Value.Sprites;
        var added = 0;
        foreach (var sprite in sprites)
        {
            // A null is taken to mean the name is free; a picture already stored there wins over
            // the painted one.
            if (Assets.Load<Sprite>(Folder, sprite.Name) == null)
            {
                Assets.Add(Folder, sprite.Name, sprite);
                added++;
            }
        }

        return added;
    }

    /// <summary>Paints one picture afresh; null for a name that is not painted here.</summary>
    public static Sprite? Paint(string name)
    {
        foreach (var recipe in Recipes)
        {
            if (recipe.Name == name)
            {
                // No session is passed, so a world picture paints its island from the start, and
                // the set kept in Painted is neither read nor changed.
                return recipe.Paint();
            }
        }

        return null;
    }

    /// <summary>
    /// Runs once, from the Lazy in Painted and so after the static fields are set, which matters as
    /// the drawing functions read corner arrays and colours declared further down. If a drawing
    /// throws, Parallel.ForEach raises an AggregateException, and the Lazy keeps it and throws it
    /// again on later reads.
    /// </summary>
    private static (IReadOnlyList<Sprite>, TimeSpan) PaintAll()
    {
        var watch = Stopwatch.StartNew();

        // Pictures are independent, so they are painted side by side; a world's two looks share one job so the
        // locked one can start from the open one. Each lands in its own slot, so the order never changes.
        var sprites = new Sprite[Recipes.Length];
        // GroupBy keeps the table's order within a group. A job is an array of recipe indexes:
        // "Level3" and "Level3_Lock" make one job, and a recipe without a group is a job under its
        // own name.
        var jobs = Enumerable.Range(0, Recipes.Length).GroupBy(i => Recipes[i].Job).Select(g => g.ToArray()).ToArray();
        Parallel.ForEach(jobs, job =>
        {
            // One dictionary per job, used by the one thread that runs the job, so it needs no
            // lock, and its saved layers can be collected once the job is over.
            var session = new Dictionary<int, float[]>();
            foreach (var index in job)
            {
                sprites[index] = Recipes[index].Paint(session);
            }
        });

        return (sprites, watch.Elapsed);
    }

    /// <summary>
    /// Describes a picture without holding pixels, so it can be painted again and on any thread.
    /// Group names pictures that must share a job and a session; it is null for a picture that
    /// shares nothing.
    /// </summary>
    private sealed record Recipe(string Name, int Width, int Height, Action<Painter> Draw, string? Group = null)
    {
        public string Job => Group ?? Name;

        public Sprite Paint(Dictionary<int, float[]>? session = null)
        {
            var painter = new Painter(Width, Height) { Session = session };
            Draw(painter);
            return painter.ToSprite(Name);
        }
    }

    /// <summary>
    /// Static initialisers run from top to bottom here, so ToolNames and WorldNames must stay above
    /// this line: BuildRecipes loops over them at once and would find null if they came later. The
    /// drawing functions are stored and not run yet, so what they read may stand below.
    /// </summary>
    private static readonly Recipe[] Recipes = BuildRecipes().ToArray();

    private static List<Recipe> BuildRecipes()
    {
        var list = new List<Recipe>
        {
            new(White, 4, 4, p => p.Fill(_ => -10f, Color.White)),
            new(Circle, IconSize, IconSize, p => p.Fill(q => Sdf.Circle(q, new(32, 32), 30), Color.White)),
            new(Panel, IconSize, IconSize, DrawPanel),
            new(GreenButton, PictureSize, IconSize, p => DrawButton(p, Hex(0x8BE85A), Hex(0x3C9A2A), Hex(0x1E5A14))),
            new(GreyButton, PictureSize, IconSize, p => DrawButton(p, Hex(0xC4C8CE), Hex(0x80858E), Hex(0x4A4E56))),
            new(Lock, IconSize, IconSize, DrawLock),
            new(Close, IconSize, IconSize, DrawClose),
            new(AdBadge, IconSize, IconSize, DrawAdBadge),
            new(KeyCap, IconSize, IconSize, DrawKeyCap),
            new(TipBubble, PictureSize, IconSize, DrawTipBubble),
            new(BadgePill, PictureSize, IconSize, DrawBadgePill),
            new(FocusRing, IconSize, IconSize, p => p.Fill(q => MathF.Abs(Sdf.Box(q, new(32, 32), new(28, 28), 12)) - 2.5f, Color.White)),
            new(GoalPin, IconSize, IconSize, DrawGoalPin),
            new(BarTrack, PictureSize * 2, IconSize / 2, DrawBarTrack),
            new(BarFill, PictureSize * 2, IconSize / 2, DrawBarFill),
            new(WidePanel, PictureSize * 4, PictureSize, DrawWidePanel),
        };

        for (var turn = 0; turn < GoalArrowTurns; turn++)
        {
            // Turn 4 of 16 gives 90 degrees, which is up, and turn 8 gives 180. The local is
            // declared inside the loop, so each stored lambda keeps its own angle.
            var degrees = turn * 360f / GoalArrowTurns;
            list.Add(new(GoalArrowName(turn), IconSize, IconSize, p => DrawGoalArrow(p, degrees)));
        }

        foreach (var type in Enum.GetValues<ResourceType>())
        {
            // None has no picture. Another value added to the enum gets a recipe here by itself,
            // and shows the plain disc of DrawResource's default until it has a case there.
            if (type != ResourceType.None)
            {
                list.Add(new(type.ToString(), IconSize, IconSize, p => DrawResource(p, type)));
            }
        }

        foreach (var tool in ToolNames)
        {
            for (var level = 0; level < ToolLevels; level++)
            {
                // The lambda runs after the loop has ended, when the shared loop variable holds 5;
                // the copy keeps the level that belongs to this icon. The name can use level
                // directly because it is built at once.
                var l = level;
                list.Add(new(ToolIconName(tool, level), IconSize, IconSize, p => DrawTool(p, tool, l)));
            }
        }

        for (var i = 0; i < WorldNames.Count; i++)
        {
            // Copied for the same reason: the loop variable ends at 5, which DrawWorld would clamp
            // to 4, so each world would look like the last.
            var world = i;
            var group = WorldNames[i];
            list.Add(new(WorldPictureName(WorldNames[i], false), PictureSize, PictureSize, p => DrawWorldOnce(p, world), group));
            list.Add(new(WorldPictureName(WorldNames[i], true), PictureSize, PictureSize, p =>
            {
                // Order matters: the island is laid down first, then greyed, then the padlock goes
                // on top and keeps its colours. Grey changes this painter's pixels and not the
                // saved island, which is a separate copy.
                DrawWorldOnce(p, world);
                p.Grey(0.7f, 0.18f);
                // At 0.55 the padlock's middle, x 32, lands at 14.4 + 17.6 = 32, the middle of the
                // picture.
                p.At(new Vector2(14.4f, 14f), 0.55f, () => DrawLock(p));
            }, group));
        }

        // These names repeat the entries of MountAndBoostNames by hand; a change in one place
        // needs the same change in the other, or a lookup by the listed name finds no picture.
        list.Add(new("Cat", IconSize, IconSize, DrawCat));
        list.Add(new("Sheep", IconSize, IconSize, DrawSheep));
        list.Add(new("MiningWorkers", IconSize, IconSize, DrawMiningWorkers));
        list.Add(new("DamageArmy", IconSize, IconSize, DrawDamageArmy));
        list.Add(new("PlayerMount", IconSize, IconSize, DrawHorseshoe));
        AddSettingsRecipes(list);
        return list;
    }

    // ---- Colours ----

    private static readonly Color Outline = Hex(0x1C1A22);
    private static readonly Color Shine = new(1f, 1f, 1f, 0.45f);

    /// <summary>
    /// Reads red, green and blue from the three low bytes, so 0xFF00FF gives 1, 0, 1; the top byte
    /// is ignored and opacity comes from alpha. The colour is not premultiplied, as Blend does that
    /// itself.
    /// </summary>
    private static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    private static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static Color Lighter(Color c, float f) => Color.Lerp(c, Color.White, f);

    /// <summary>A filled shape with a dark outline and a light-to-dark fall from top to bottom.</summary>
    private static void Body(Painter p, Shape shape, Color top, Color bottom, float outline = 1.6f, float y0 = 4f, float y1 = 60f)
    {
        // Subtracting from a distance grows the shape, so this layer reaches outline units further
        // out; the second fill covers the middle and leaves a rim of that width. A see-through
        // body colour would let this layer show through.
        p.Fill(q => shape(q) - outline, Outline);
        p.Fill(shape, top, bottom, y0, y1);
    }

    // ---- Interface pieces ----

    private static void DrawPanel(Painter p)
    {
        Shape box = q => Sdf.Box(q, new(32, 32), new(30, 30), 8);
        // Adding to a distance shrinks the shape: the two layers sit 0.5 and 2.5 inside the box,
        // which leaves a 2-unit border. Both are 0.95 opaque, so where they overlap the opacity is
        // 0.95 + 0.05 * 0.95 = 0.9975.
        p.Fill(q => box(q) + 0.5f, Hex(0x4C5466, 0.95f));
        p.Fill(q => box(q) + 2.5f, Hex(0x2A2F3A, 0.95f));
    }

    private static void DrawButton(Painter p, Color top, Color bottom, Color edge)
    {
        Shape box = q => Sdf.Box(q, new(64, 32), new(60, 27), 12);
        p.Fill(q => box(q) - 1.5f, edge);
        p.Fill(box, top, bottom, 6, 58);
        p.Fill(q => Sdf.Max(Sdf.Box(q, new(64, 20), new(52, 9), 8), box(q) + 3f), new Color(1f, 1f, 1f, 0.28f));
    }

    private static void DrawLock(Painter p)
    {
        // A ring about (32, 24), 8.8 to 15.2 in radius, cut off below y 30. The left leg takes x
        // 16.8 to 23.2 and the right one mirrors it, the ring's own width at its centre height, so
        // they join smoothly.
        Shape shackle = q => Sdf.Max(MathF.Abs(Sdf.Circle(q, new(32, 24), 12)) - 3.2f, q.Y - 30f);
        Shape legs = q => Sdf.Min(Sdf.Box(q, new(20, 32), new(3.2f, 4), 0), Sdf.Box(q, new(44, 32), new(3.2f, 4), 0));
        Body(p, q => Sdf.Min(shackle(q), legs(q)), Hex(0xD8DCE4), Hex(0x8A909C));
        Shape body = q => Sdf.Box(q, new(32, 43), new(17, 14), 4);
        Body(p, body, Hex(0xFFD650), Hex(0xC08A18));
        Shape keyhole = q => Sdf.Min(Sdf.Circle(q, new(32, 40), 4), Sdf.Box(q, new(32, 47), new(1.8f, 5), 1));
        p.Fill(keyhole, Hex(0x3A2A10));
    }

    private static void DrawClose(Painter p)
    {
        Body(p, q => Sdf.Circle(q, new(32, 32), 26), Hex(0xFF6A5A), Hex(0xC02A20));
        Shape cross = q => Sdf.Min(Sdf.Capsule(q, new(22, 22), new(42, 42), 4), Sdf.Capsule(q, new(42, 22), new(22, 42), 4));
        p.Fill(cross, Color.White);
    }

    private static void DrawAdBadge(Painter p)
    {
        Shape screen = q => Sdf.Box(q, new(32, 32), new(26, 21), 8);
        Body(p, screen, Hex(0xB89CFF), Hex(0x5A34D0), 1.8f, 10, 54);
        p.Fill(q => Sdf.Max(Sdf.Box(q, new(32, 22), new(21, 8), 6), screen(q) + 3f), new Color(1f, 1f, 1f, 0.22f));
        var play = new[] { new Vector2(26, 21), new Vector2(44, 32), new Vector2(26, 43) };
        p.Fill(q => Sdf.Polygon(q, play) - 2.5f, Hex(0x3A1C90, 0.55f));
        p.Fill(q => Sdf.Polygon(q, play) - 1.5f, Color.White);
    }

    private static void DrawKeyCap(Painter p)
    {
        // The side of the key shows below its face, so it reads as a key to press.
        Shape key = q => Sdf.Box(q, new(32, 33), new(27, 27), 9);
        // The key spans y 6 to 60 and the face 8 to 50, so 2 units of the key show above the face
        // and 10 below.
        Shape face = q => Sdf.Box(q, new(32, 29), new(22, 21), 7);
        p.Fill(q => key(q) - 1.6f, Outline);
        p.Fill(key, Hex(0x9AA0AE), Hex(0x5E6472), 8, 60);
        p.Fill(face, Hex(0xFCFCFF), Hex(0xD4D8E2), 8, 50);
        p.Fill(q => Sdf.Max(Sdf.Box(q, new(32, 14), new(17, 5), 4), face(q) + 2f), new Color(1f, 1f, 1f, 0.7f));
    }

    /// <summary>
    /// The tail's base, y 46, lies inside the bubble's box, which ends at y 49, so the two join
    /// without a gap.
    /// </summary>
    private static readonly Vector2[] TipTail = { new(54, 46), new(74, 46), new(64, 60) };

    private static void DrawTipBubble(Painter p)
    {
        Shape bubble = q => Sdf.Min(Sdf.Box(q, new(64, 27), new(60, 22), 14), Sdf.Polygon(q, TipTail));
        p.Fill(q => bubble(q) - 1.6f, Hex(0xF4F1E6));
        p.Fill(bubble, Hex(0x343A48), Hex(0x20242E), 5, 50);
    }

    private static void DrawBadgePill(Painter p)
    {
        Shape pill = q => Sdf.Box(q, new(64, 32), new(60, 26), 26);
        p.Fill(q => pill(q) - 1.6f, Hex(0xF4F1E6));
        p.Fill(pill, Hex(0x3A4050), Hex(0x20242E), 6, 58);
    }

    private static void DrawGoalPin(Painter p)
    {
        // A fat golden drop with its point down and a dark dot in it: reads as "here" from across the screen.
        Shape pin = q => Sdf.Min(Sdf.Circle(q, new(32, 24), 19), Sdf.Polygon(q, PinTip));
        Body(p, pin, Hex(0xFFE066), Hex(0xE08A10), 2.4f, 4, 60);
        p.Fill(q => Sdf.Circle(q, new(32, 24), 8.5f), Hex(0x3A2A10));
        p.Fill(q => Sdf.Circle(q, new(32, 24), 5f), Hex(0xFFF4C0));
        p.Fill(q => Sdf.Ellipse(q, new(24, 14), 6, 3), Shine);
    }

    /// <summary>
    /// The upper corners are hidden in the pin's round head: (15, 31) is 18.4 from the head's
    /// centre (32, 24), less than its radius of 19, so the outline shows no step there.
    /// </summary>
    private static readonly Vector2[] PinTip = { new(15, 31), new(49, 31), new(32, 61) };

    // An arrow that points right in design space (y down), turned anticlockwise on screen by the given degrees.
    private static readonly Vector2[] ArrowShape =
    {
        new(60, 32), new(34, 8), new(34, 21), new(6, 21), new(6, 43), new(34, 43), new(34, 56),
    };

    private static void DrawGoalArrow(Painter p, float degrees)
    {
        var c = new Vector2(32, 32);
        // Design y runs down, where a positive angle in Rotate turns a shape clockwise on screen,
        // so the sign is flipped to turn anticlockwise.
        Shape arrow = q => Sdf.Polygon(Sdf.Rotate(q, c, -degrees), ArrowShape) + 1f;
        Body(p, q => arrow(q) + 1.5f, Hex(0xFFE066), Hex(0xE08A10), 2.6f, 10, 54);
        p.Fill(q => Sdf.Max(arrow(q) + 4f, q.Y - 30f), new Color(1f, 1f, 1f, 0.3f));
    }

    // A design space 256 units wide and 64 high.
    private static void DrawWidePanel(Painter p)
    {
        Shape box = q => Sdf.Box(q, new(128, 32), new(126, 30), 10);
        p.Fill(q => box(q) + 0.25f, Hex(0x5A6378));
        p.Fill(q => box(q) + 1.5f, Hex(0x2A3040, 0.94f), Hex(0x1A1E28, 0.94f), 2, 62);
    }

    // Bars are painted 8:1 (a design space 512 units wide and 64 high), about the shape they are drawn in.
    private static void DrawBarTrack(Painter p)
    {
        Shape bar = q => Sdf.Box(q, new(256, 32), new(252, 28), 28);
        p.Fill(q => bar(q) - 1f, Hex(0xF4F1E6));
        p.Fill(q => bar(q) + 4f, Hex(0x141820, 0.95f));
    }

    private static void DrawBarFill(Painter p)
    {
        Shape bar = q => Sdf.Box(q, new(256, 32), new(246, 22), 22);
        // Light grey, so each bar tints it its own colour.
        p.Fill(bar, Hex(0xFFFFFF), Hex(0xA8ACB4), 10, 54);
        p.Fill(q => Sdf.Max(Sdf.Box(q, new(256, 22), new(232, 6), 6), bar(q) + 4f), new Color(1f, 1f, 1f, 0.35f));
    }

    // ---- Resources ----

    private static void DrawResource(Painter p, ResourceType type)
    {
        // LevelPoint takes the DrawStar without colours, a blue star; the overload with two
        // colours paints the HUD's stars. A type without a case gets a magenta disc and no
        // exception.
        switch (type)
        {
            case ResourceType.Coin: DrawCoin(p); break;
            case ResourceType.Tree1: DrawPine(p, Hex(0x5AD65A), Hex(0x1F7A2E), Hex(0x8A5A30)); break;
            case ResourceType.Rock1: DrawBoulder(p); break;
            case ResourceType.DeadTree1: DrawLog(p); break;
            case ResourceType.Rock2: DrawStonePile(p); break;
            case ResourceType.Crystal1: DrawCrystalCluster(p, Hex(0xD08CFF), Hex(0x6A20B0)); break;
            case ResourceType.Tree3: DrawRoundTree(p, Hex(0xFFC050), Hex(0xD0601A)); break;
            case ResourceType.CrystalForShip: DrawDiamond(p, Hex(0x9AF6FF), Hex(0x1890C0)); break;
            case ResourceType.TreeFour: DrawCypress(p); break;
            case ResourceType.RockFour: DrawSlabs(p); break;
            case ResourceType.Meat1: DrawDrumstick(p); break;
            case ResourceType.RewardTicket: DrawTicket(p); break;
            case ResourceType.LevelPoint: DrawStar(p); break;
            case ResourceType.Palm: DrawPalm(p); break;
            case ResourceType.Coal: DrawCoal(p); break;
            case ResourceType.TreeDeadLand: DrawWitheredTree(p); break;
            case ResourceType.RockDeadLand: DrawSpires(p); break;
            default: p.Fill(q => Sdf.Circle(q, new(32, 32), 24), Hex(0xFF00FF)); break;
        }
    }

    private static void DrawCoin(Painter p)
    {
        Body(p, q => Sdf.Circle(q, new(32, 32), 27), Hex(0xFFE066), Hex(0xD89A18));
        // The absolute value of a distance turns a disc into a ring: this one runs from radius
        // 19.6 to 22.4, and the next disc, of radius 19.5, fits inside it.
        p.Fill(q => MathF.Abs(Sdf.Circle(q, new(32, 32), 21)) - 1.4f, Hex(0xA8700E));
        p.Fill(q => Sdf.Circle(q, new(32, 32), 19.5f), Hex(0xFFD040), Hex(0xE8A820), 12, 52);
        var star = Sdf.Star(new(32, 33), 11, 5, 5, -90f);
        p.Fill(q => Sdf.Polygon(q, star), Hex(0xFFF0A0), Hex(0xC88A10), 20, 46);
        p.Fill(q => Sdf.Ellipse(q, new(22, 17), 8, 4), Shine);
    }

    private static void DrawPine(Painter p, Color top, Color bottom, Color trunk)
    {
        Body(p, q => Sdf.Box(q, new(32, 54), new(4.5f, 6.5f), 1), Lighter(trunk, 0.2f), Darker(trunk, 0.7f));
        // The tiers are joined before Body sees them, so one outline runs round the whole crown
        // and none shows between them.
        Shape tiers = q => Sdf.Min(
            Sdf.Min(Sdf.Polygon(q, Pine1) - 1.5f, Sdf.Polygon(q, Pine2) - 1.5f),
            Sdf.Polygon(q, Pine3) - 1.5f);
        Body(p, tiers, top, bottom, 1.6f, 4, 50);
        p.Fill(q => Sdf.Max(Sdf.Polygon(q, Pine1) - 1.5f, q.X - 31f), new Color(1f, 1f, 1f, 0.18f));
    }

    private static readonly Vector2[] Pine1 = { new(32, 5), new(46, 24), new(18, 24) };
    private static readonly Vector2[] Pine2 = { new(32, 14), new(51, 37), new(13, 37) };
    private static readonly Vector2[] Pine3 = { new(32, 24), new(55, 49), new(9, 49) };

    private static readonly Vector2[] BoulderShape =
    {
        new(12, 47), new(9, 34), new(17, 21), new(30, 13), new(46, 16), new(55, 30), new(55, 45), new(45, 53), new(21, 54),
    };

    private static readonly Vector2[] BoulderFacet = { new(19, 24), new(30, 17), new(42, 20), new(27, 31) };

    private static void DrawBoulder(Painter p)
    {
        Body(p, q => Sdf.Polygon(q, BoulderShape) - 2f, Hex(0xC4C8D0), Hex(0x626872), 1.6f, 10, 56);
        p.Fill(q => Sdf.Polygon(q, BoulderFacet) - 1f, new Color(1f, 1f, 1f, 0.3f));
        p.Fill(q => Sdf.Min(Sdf.Capsule(q, new(36, 34), new(44, 42), 1.1f), Sdf.Capsule(q, new(44, 42), new(42, 50), 1.1f)), Hex(0x4A4E56));
    }

    /// <summary>
    /// A felled log, its cut end towards the viewer with the year rings: dead wood lies, where the island's living and
    /// withered trees stand, so its icon is told from theirs by its outline and not only by its colour.
    /// </summary>
    private static void DrawLog(Painter p)
    {
        p.Fill(q => Sdf.Ellipse(q, new(31, 52), 25, 4), Hex(0x5A4A38, 0.5f));
        Shape bark = q => Sdf.Box(q, new(28, 37), new(21, 12), 7);
        Body(p, bark, Hex(0xA88460), Hex(0x5A4030), 1.6f, 25, 49);
        p.Fill(q => Sdf.Max(Sdf.Capsule(q, new(11, 32), new(38, 32), 0.9f), bark(q) + 2f), Hex(0x4A3424));
        p.Fill(q => Sdf.Max(Sdf.Capsule(q, new(14, 42), new(34, 42), 0.9f), bark(q) + 2f), Hex(0x4A3424));
        p.Fill(q => Sdf.Capsule(q, new(22, 25), new(24, 18), 2f) - 1.6f, Outline);
        p.Fill(q => Sdf.Capsule(q, new(22, 25), new(24, 18), 2f), Hex(0x8A6A48));
        Shape end = q => Sdf.Ellipse(q, new(47, 37), 10, 13);
        Body(p, end, Hex(0xF4DEB0), Hex(0xC89E6A), 1.6f, 24, 50);
        // Ellipse understates distances along its longer axis, so the ring is 1.6 thick at the
        // sides but about 2.1 at the top and bottom, where 0.8 is stretched by 8.5 / 6.5.
        p.Fill(q => MathF.Abs(Sdf.Ellipse(q, new(47, 37), 6.5f, 8.5f)) - 0.8f, Hex(0xA07848));
        p.Fill(q => MathF.Abs(Sdf.Ellipse(q, new(47, 37), 3.2f, 4.3f)) - 0.7f, Hex(0xA07848));
        p.Fill(q => Sdf.Circle(q, new(47, 37), 1.2f), Hex(0x8A6438));
    }

    private static void DrawStonePile(Painter p)
    {
        Shape pile = q => Sdf.Min(Sdf.Min(Sdf.Circle(q, new(21, 43), 14), Sdf.Circle(q, new(43, 44), 13)), Sdf.Circle(q, new(32, 27), 13));
        Body(p, pile, Hex(0xF0D090), Hex(0xA07840), 1.6f, 12, 58);
        p.Fill(q => Sdf.Max(Sdf.Capsule(q, new(10, 44), new(54, 44), 0.9f), pile(q) + 2f), Hex(0x8A6430));
        p.Fill(q => Sdf.Max(Sdf.Capsule(q, new(18, 30), new(46, 30), 0.9f), pile(q) + 2f), Hex(0x8A6430));
        p.Fill(q => Sdf.Ellipse(q, new(28, 20), 6, 3), Shine);
    }

    private static readonly Vector2[] GemTall = { new(32, 3), new(41, 13), new(41, 49), new(32, 59), new(23, 49), new(23, 13) };
    private static readonly Vector2[] GemLeft = { new(10, 22), new(18, 24), new(24, 50), new(17, 57), new(9, 52), new(6, 28) };
    private static readonly Vector2[] GemRight = { new(50, 28), new(57, 32), new(58, 52), new(50, 58), new(43, 54), new(44, 32) };

    private static void DrawCrystalCluster(Painter p, Color top, Color bottom)
    {
        Body(p, q => Sdf.Polygon(q, GemLeft), top, bottom);
        Body(p, q => Sdf.Polygon(q, GemRight), top, bottom);
        Body(p, q => Sdf.Polygon(q, GemTall), Lighter(top, 0.15f), bottom);
        p.Fill(q => Sdf.Max(Sdf.Polygon(q, GemTall), q.X - 32f), new Color(1f, 1f, 1f, 0.28f));
        p.Fill(q => Sdf.Max(Sdf.Polygon(q, GemLeft), q.X - 14f), new Color(1f, 1f, 1f, 0.22f));
        p.Fill(q => Sdf.Max(Sdf.Polygon(q, GemRight), q.X - 49f), new Color(1f, 1f, 1f, 0.22f));
    }

    private static readonly Vector2[] BrilliantShine = { new(23, 11), new(31, 11), new(27, 21), new(16, 21) };
    private static readonly Vector2[] Brilliant = { new(14, 22), new(23, 10), new(41, 10), new(50, 22), new(32, 57) };

    private static void DrawDiamond(Painter p, Color top, Color bottom)
    {
        Body(p, q => Sdf.Polygon(q, Brilliant) - 1f, top, bottom, 1.6f, 10, 56);
        var line = Darker(bottom, 0.8f);
        Shape facets = q =>
        {
            var d = Sdf.Capsule(q, new(14, 22), new(50, 22), 0.8f);
            d = Sdf.Min(d, Sdf.Capsule(q, new(26, 22), new(32, 56), 0.8f));
            d = Sdf.Min(d, Sdf.Capsule(q, new(38, 22), new(32, 56), 0.8f));
            d = Sdf.Min(d, Sdf.Capsule(q, new(23, 10), new(26, 22), 0.8f));
            return Sdf.Min(d, Sdf.Capsule(q, new(41, 10), new(38, 22), 0.8f));
        };
        p.Fill(facets, line);
        p.Fill(q => Sdf.Polygon(q, BrilliantShine), new Color(1f, 1f, 1f, 0.4f));
    }

    private static void DrawRoundTree(Painter p, Color top, Color bottom)
    {
        Body(p, q => Sdf.Box(q, new(32, 52), new(4, 9), 1), Hex(0xA06A3A), Hex(0x5A3A1E));
        Shape crown = q => Sdf.Min(
            Sdf.Min(Sdf.Circle(q, new(32, 22), 16), Sdf.Circle(q, new(19, 31), 11)),
            Sdf.Min(Sdf.Circle(q, new(45, 31), 11), Sdf.Circle(q, new(32, 35), 11)));
        Body(p, crown, top, bottom, 1.6f, 6, 46);
        p.Fill(q => Sdf.Circle(q, new(26, 17), 5), new Color(1f, 1f, 1f, 0.25f));
    }

    private static void DrawCypress(Painter p)
    {
        Body(p, q => Sdf.Box(q, new(32, 55), new(2.5f, 6), 1), Hex(0x9A7050), Hex(0x5A3A22));
        Body(p, q => Sdf.Ellipse(q, new(32, 28), 11, 23), Hex(0x50E0B0), Hex(0x107A5A), 1.6f, 4, 52);
        p.Fill(q => Sdf.Ellipse(q, new(27, 20), 3, 9), new Color(1f, 1f, 1f, 0.25f));
    }

    private static void DrawSlabs(Painter p)
    {
        // A slab turns about its own centre, so its place and its tilt can be changed apart. This
        // one leans anticlockwise, the other clockwise.
        Shape standing = q => Sdf.Box(Sdf.Rotate(q, new(26, 33), -8f), new(26, 33), new(10, 23), 3);
        Shape leaning = q => Sdf.Box(Sdf.Rotate(q, new(46, 46), 18f), new(46, 46), new(9, 9), 3);
        Body(p, leaning, Hex(0x8AA0C8), Hex(0x3E4E74), 1.6f, 36, 58);
        Body(p, standing, Hex(0x9AB0D8), Hex(0x3E4E74), 1.6f, 10, 58);
        p.Fill(q => Sdf.Max(standing(q), 22f - q.X), new Color(1f, 1f, 1f, 0.22f));
        p.Fill(q => Sdf.Capsule(q, new(24, 24), new(29, 36), 0.9f), Hex(0x2E3A58));
    }

    private static void DrawDrumstick(Painter p)
    {
        Shape bone = q => Sdf.Min(
            Sdf.Capsule(q, new(34, 34), new(49, 49), 4),
            Sdf.Min(Sdf.Circle(q, new(53, 46), 5), Sdf.Circle(q, new(46, 53), 5)));
        Body(p, bone, Hex(0xFFFBEA), Hex(0xD8CCB0));
        Shape meat = q => Sdf.Ellipse(Sdf.Rotate(q, new(26, 26), 45f), new(26, 26), 20, 14);
        Body(p, meat, Hex(0xF08060), Hex(0xA03828), 1.6f, 6, 44);
        p.Fill(q => Sdf.Ellipse(Sdf.Rotate(q, new(20, 18), 45f), new(20, 18), 7, 3.5f), Shine);
    }

    private static void DrawTicket(Painter p)
    {
        const float angle = -18f;
        var c = new Vector2(32, 32);
        Shape ticket = q =>
        {
            // One turn of the point serves the box and the notches, and the dashes and star below
            // repeat it with the same centre and angle, so all are laid out upright. The notches
            // sit on the box's ends, x 5 and 59.
            var r = Sdf.Rotate(q, c, angle);
            var box = Sdf.Box(r, c, new(27, 15), 3);
            var notches = Sdf.Min(Sdf.Circle(r, new(5, 32), 6), Sdf.Circle(r, new(59, 32), 6));
            return Sdf.Max(box, -notches);
        };
        Body(p, ticket, Hex(0xFFD84A), Hex(0xF07A20), 1.6f, 14, 50);
        p.Fill(q =>
        {
            var r = Sdf.Rotate(q, c, angle);
            var d = float.MaxValue;
            // Gives five dashes, at y 20, 26, 32, 38 and 44, joined into one distance.
            for (var y = 20f; y <= 44f; y += 6f)
            {
                d = MathF.Min(d, Sdf.Box(r, new(19, y), new(1, 1.8f), 0.6f));
            }

            return d;
        }, Hex(0xA04A10));
        var star = Sdf.Star(new(37, 32), 9, 4, 5, -90f);
        p.Fill(q => Sdf.Polygon(Sdf.Rotate(q, c, angle), star), Color.White);
    }

    private static void DrawStar(Painter p)
    {
        var star = Sdf.Star(new(32, 34), 28, 12, 5, -90f);
        Body(p, q => Sdf.Polygon(q, star) - 1f, Hex(0x8AE0FF), Hex(0x2F6FE0), 1.6f, 6, 58);
        p.Fill(q => Sdf.Max(Sdf.Polygon(q, star), q.X - 32f), new Color(1f, 1f, 1f, 0.25f));
    }

    private static void DrawPalm(Painter p)
    {
        Shape trunk = q => Sdf.Min(
            Sdf.Min(Sdf.Capsule(q, new(27, 58), new(30, 46), 4), Sdf.Capsule(q, new(30, 46), new(34, 34), 3.6f)),
            Sdf.Capsule(q, new(34, 34), new(36, 24), 3.2f));
        Body(p, trunk, Hex(0xC89A60), Hex(0x7A5028));
        for (var y = 50f; y > 28f; y -= 6f)
        {
            var yy = y;
            p.Fill(q => Sdf.Max(Sdf.Capsule(q, new(20, yy), new(44, yy - 3), 0.7f), trunk(q) + 0.5f), Hex(0x6A4420));
        }

        Shape fronds = q =>
        {
            var d = float.MaxValue;
            foreach (var a in FrondAngles)
            {
                // The ellipse's middle lies 12 out along its angle and its half-length is 13, so a
                // frond runs from 1 unit behind the root at (36, 22) to 25 beyond it, and the
                // fronds overlap there.
                var dir = new Vector2(MathF.Cos(a * MathUtil.Deg2Rad), MathF.Sin(a * MathUtil.Deg2Rad));
                var centre = new Vector2(36, 22) + (dir * 12f);
                d = MathF.Min(d, Sdf.Ellipse(Sdf.Rotate(q, centre, a), centre, 13, 4.5f));
            }

            return d;
        };
        Body(p, fronds, Hex(0x7AE050), Hex(0x2A8A20), 1.6f, 8, 34);
        p.Fill(q => Sdf.Min(Sdf.Circle(q, new(33, 26), 3), Sdf.Circle(q, new(39, 27), 3)), Hex(0x7A4A20));
    }

    private static readonly float[] FrondAngles = { 200f, 240f, 290f, 335f, 20f, 160f };

    private static readonly Vector2[] Lump1 = { new(8, 47), new(14, 31), new(28, 27), new(33, 41), new(25, 55), new(11, 55) };
    private static readonly Vector2[] Lump2 = { new(30, 41), new(35, 23), new(49, 20), new(58, 35), new(53, 52), new(36, 55) };
    private static readonly Vector2[] Lump3 = { new(20, 29), new(27, 12), new(40, 9), new(45, 22), new(33, 30) };

    private static readonly Vector2[] Glint1 = { new(28, 14), new(39, 11), new(35, 18) };
    private static readonly Vector2[] Glint2 = { new(36, 25), new(48, 22), new(44, 29) };
    private static readonly Vector2[] Ember = { new(15, 33), new(26, 30), new(21, 37) };

    private static void DrawCoal(Painter p)
    {
        foreach (var lump in new[] { Lump3, Lump1, Lump2 })
        {
            var l = lump;
            Body(p, q => Sdf.Polygon(q, l) - 1f, Hex(0x5A5A66), Hex(0x18181E), 1.4f, 8, 56);
        }

        p.Fill(q => Sdf.Polygon(q, Glint1), Hex(0x9A9AAA, 0.8f));
        p.Fill(q => Sdf.Polygon(q, Glint2), Hex(0x9A9AAA, 0.8f));
        p.Fill(q => Sdf.Polygon(q, Ember), Hex(0xFF9A40, 0.85f));
    }

    private static void DrawWitheredTree(Painter p)
    {
        p.Fill(q => Sdf.Ellipse(q, new(32, 57), 20, 5), Hex(0x3A2A48), Hex(0x241A30), 52, 62);
        // Trunk and limbs are capsules that share end points or start inside a thicker one, which
        // closes the joints; radii fall from 5 at the foot to 1.1 on the twigs.
        Shape tree = q =>
        {
            var d = Sdf.Capsule(q, new(32, 56), new(29, 44), 5);
            d = Sdf.Min(d, Sdf.Capsule(q, new(29, 44), new(34, 32), 4));
            d = Sdf.Min(d, Sdf.Capsule(q, new(34, 32), new(31, 20), 3));
            d = Sdf.Min(d, Sdf.Capsule(q, new(31, 36), new(12, 24), 1.8f));
            d = Sdf.Min(d, Sdf.Capsule(q, new(12, 24), new(6, 14), 1.2f));
            d = Sdf.Min(d, Sdf.Capsule(q, new(33, 28), new(54, 20), 1.8f));
            d = Sdf.Min(d, Sdf.Capsule(q, new(54, 20), new(58, 9), 1.2f));
            d = Sdf.Min(d, Sdf.Capsule(q, new(31, 20), new(22, 4), 1.4f));
            d = Sdf.Min(d, Sdf.Capsule(q, new(31, 20), new(42, 5), 1.4f));
            d = Sdf.Min(d, Sdf.Capsule(q, new(20, 29), new(20, 16), 1.1f));
            return Sdf.Min(d, Sdf.Capsule(q, new(45, 24), new(47, 34), 1.1f));
        };
        Body(p, tree, Hex(0xB498D0), Hex(0x4A3560), 1.4f);
    }

    private static readonly Vector2[] Spire1 = { new(7, 57), new(18, 16), new(29, 57) };
    private static readonly Vector2[] Spire2 = { new(21, 57), new(34, 4), new(47, 57) };
    private static readonly Vector2[] Spire3 = { new(38, 57), new(49, 24), new(58, 57) };

    private static void DrawSpires(Painter p)
    {
        Body(p, q => Sdf.Polygon(q, Spire1) - 1f, Hex(0xE07A5A), Hex(0x6A2420), 1.6f, 14, 58);
        Body(p, q => Sdf.Polygon(q, Spire3) - 1f, Hex(0xE07A5A), Hex(0x6A2420), 1.6f, 22, 58);
        Body(p, q => Sdf.Polygon(q, Spire2) - 1f, Hex(0xF08A66), Hex(0x7A2A22), 1.6f, 4, 58);
        p.Fill(q => Sdf.Max(Sdf.Polygon(q, Spire2), q.X - 32f), new Color(1f, 1f, 1f, 0.2f));
        p.Fill(q => Sdf.Capsule(q, new(34, 20), new(37, 34), 0.9f), Hex(0x4A1410));
    }

    // ---- Tools ----

    private static readonly Color[] LevelMetal =
    {
        Hex(0xB4885A), // wood
        Hex(0xA8A8B0), // stone
        Hex(0xE0E6F0), // iron
        Hex(0xFFD44A), // gold
        Hex(0x80ECFF), // crystal
    };

    private static readonly Color Handle = Hex(0x9A6232);

    private static void DrawTool(Painter p, string tool, int level)
    {
        // The clamp gives a level outside the list the nearest metal, so level 7 would get the
        // metal of level 4, while the pips below would still count seven.
        var metal = LevelMetal[Math.Clamp(level, 0, LevelMetal.Length - 1)];
        switch (tool)
        {
            case "Axe": DrawAxe(p, metal); break;
            case "Pick": DrawPick(p, metal); break;
            case "Sword": DrawSword(p, metal, new Vector2(32, 32), 45f); break;
            case "Armor": DrawShield(p, metal); break;
            default: DrawBow(p, metal); break;
        }

        // Pips along the bottom edge tell the levels apart at a glance.
        for (var i = 0; i < level; i++)
        {
            var x = 8f + (i * 7f);
            Body(p, q => Sdf.Circle(q, new(x, 57), 2.4f), Hex(0xFFF2A0), Hex(0xE0A020), 1.1f);
        }
    }

    private static readonly Vector2[] AxeHead = { new(33, 13), new(49, 5), new(57, 20), new(52, 33), new(39, 24) };

    private static void DrawAxe(Painter p, Color metal)
    {
        Body(p, q => Sdf.Capsule(q, new(18, 56), new(40, 12), 3.4f), Lighter(Handle, 0.2f), Darker(Handle, 0.7f));
        Body(p, q => Sdf.Polygon(q, AxeHead) - 1.2f, Lighter(metal, 0.3f), Darker(metal, 0.6f), 1.6f, 4, 34);
        p.Fill(q => Sdf.Capsule(q, new(50, 8), new(55, 21), 1.3f), new Color(1f, 1f, 1f, 0.6f));
    }

    private static readonly Vector2[] PickHead =
    {
        new(8, 20), new(20, 10), new(34, 6), new(48, 8), new(58, 16), new(46, 15), new(34, 13), new(20, 16),
    };

    private static void DrawPick(Painter p, Color metal)
    {
        Body(p, q => Sdf.Capsule(q, new(20, 57), new(36, 10), 3.2f), Lighter(Handle, 0.2f), Darker(Handle, 0.7f));
        Body(p, q => Sdf.Polygon(q, PickHead) - 1.4f, Lighter(metal, 0.3f), Darker(metal, 0.6f), 1.6f, 4, 24);
    }

    private static readonly Vector2[] Blade = { new(28, 12), new(32, 3), new(36, 12), new(36, 41), new(28, 41) };

    /// <summary>
    /// Blade, guard, grip and pommel are laid out upright along x 32 and turned by the same angle
    /// about the same centre, so they stay joined. The colour falls are not turned: the light end
    /// stays towards the top of the picture.
    /// </summary>
    private static void DrawSword(Painter p, Color metal, Vector2 centre, float angle)
    {
        Body(p, q => Sdf.Polygon(Sdf.Rotate(q, centre, angle), Blade), Lighter(metal, 0.35f), Darker(metal, 0.65f));
        p.Fill(q => Sdf.Capsule(Sdf.Rotate(q, centre, angle), new(32, 8), new(32, 39), 0.9f), new Color(1f, 1f, 1f, 0.55f));
        Body(p, q => Sdf.Box(Sdf.Rotate(q, centre, angle), new(32, 43), new(11, 2.6f), 1.4f), Hex(0xFFD050), Hex(0xB07A10));
        Body(p, q => Sdf.Box(Sdf.Rotate(q, centre, angle), new(32, 51), new(2.6f, 6), 1), Lighter(Handle, 0.2f), Darker(Handle, 0.7f));
        Body(p, q => Sdf.Circle(Sdf.Rotate(q, centre, angle), new(32, 59), 3.4f), Hex(0xFFD050), Hex(0xB07A10));
    }

    private static readonly Vector2[] ShieldShape = { new(10, 9), new(54, 9), new(54, 30), new(32, 56), new(10, 30) };

    private static void DrawShield(Painter p, Color metal)
    {
        Body(p, q => Sdf.Polygon(q, ShieldShape) - 2f, Lighter(metal, 0.3f), Darker(metal, 0.6f), 1.6f, 6, 56);
        p.Fill(q => MathF.Abs(Sdf.Polygon(q, ShieldShape) + 3f) - 1.2f, Darker(metal, 0.5f));
        Shape cross = q => Sdf.Min(Sdf.Box(q, new(32, 28), new(3, 15), 1), Sdf.Box(q, new(32, 24), new(12, 3), 1));
        p.Fill(cross, Hex(0xD03A30));
    }

    private static readonly Vector2[] ArrowHead = { new(50, 27), new(58, 32), new(50, 37) };

    private static void DrawBow(Painter p, Color wood)
    {
        Shape limb = q => Sdf.Max(MathF.Abs(Sdf.Circle(q, new(14, 32), 30)) - 3f, 20f - q.X);
        // At x 22 the limb's inner edge is at y 6.2 and 57.8, just where the string's round ends
        // reach; painted first, the string goes under the limb.
        p.Fill(q => Sdf.Capsule(q, new(22, 7), new(22, 57), 0.9f), Hex(0xF0EAD8));
        Body(p, limb, Lighter(wood, 0.25f), Darker(wood, 0.6f));
        Body(p, q => Sdf.Box(q, new(43, 32), new(3.6f, 6), 1.5f), Hex(0x7A4A22), Hex(0x4A2A12), 1.2f);
        Shape arrow = q => Sdf.Min(Sdf.Capsule(q, new(10, 32), new(50, 32), 1.2f), Sdf.Polygon(q, ArrowHead));
        Body(p, arrow, Hex(0xE0E0E8), Hex(0x8A8A96), 1f);
    }

    // ---- Worlds ----

    private static readonly Vector2[] Volcano = { new(14, 36), new(27, 10), new(37, 10), new(50, 36) };
    private static readonly Vector2[] Lava = { new(27, 11), new(37, 11), new(35, 18), new(32, 24), new(29, 17) };

    /// <summary>
    /// Cliff is one colour from which DrawWorld makes a lighter top and a darker foot. Features
    /// paints what stands on the ground, in the full 64-unit space of the picture.
    /// </summary>
    private sealed record Island(Color GroundTop, Color GroundBottom, Color Cliff, Action<Painter> Features);

    /// <summary>
    /// Indexed like WorldNames, so the entries must keep its order. The colours are made at once,
    /// but the Features functions run when a world is painted.
    /// </summary>
    private static readonly Island[] Islands =
    {
        new(Hex(0x7EDB5A), Hex(0x3E9A32), Hex(0x8A6238), p =>
        {
            // A pine's foot, (32, 60.5) in its own space, lands at x 6.6 + 13.4 = 20 and y 14.5 +
            // 25.4 = 39.9, on the ground ellipse. The next pine's foot is lower, at y 42.25, so it
            // is painted later and stands in front.
            p.At(new(6.6f, 14.5f), 0.42f, () => DrawPine(p, Hex(0x5AD65A), Hex(0x1F7A2E), Hex(0x8A5A30)));
            p.At(new(16, 12), 0.5f, () => DrawPine(p, Hex(0x5AD65A), Hex(0x1F7A2E), Hex(0x8A5A30)));
            p.At(new(35.8f, 22.7f), 0.32f, () => DrawBoulder(p));
        }),
        new(Hex(0xF6DC8A), Hex(0xD0A850), Hex(0x9A7040), p =>
        {
            p.At(new(4, 11), 0.5f, () => DrawPalm(p));
            p.At(new(22.6f, 13.6f), 0.42f, () => DrawPalm(p));
            p.At(new(39, 24), 0.28f, () => DrawStonePile(p));
        }),
        new(Hex(0xF4F8FF), Hex(0xB8C8E0), Hex(0x6A7890), p =>
        {
            p.At(new(5.6f, 13), 0.45f, () => DrawPine(p, Hex(0xEAF4FF), Hex(0x5A8AA0), Hex(0x6A5040)));
            p.At(new(15.4f, 10), 0.55f, () => DrawPine(p, Hex(0xEAF4FF), Hex(0x5A8AA0), Hex(0x6A5040)));
            p.At(new(37.4f, 22.3f), 0.3f, () => DrawCrystalCluster(p, Hex(0xB0F0FF), Hex(0x3A90C0)));
        }),
        new(Hex(0x6A5A58), Hex(0x3A2E2E), Hex(0x2A2020), p =>
        {
            Body(p, q => Sdf.Polygon(q, Volcano) - 1f, Hex(0x7A6660), Hex(0x3A2A28), 1.4f, 8, 36);
            p.Fill(q => Sdf.Polygon(q, Lava), Hex(0xFFB040), Hex(0xE0401A), 8, 24);
            p.Fill(q => Sdf.Circle(q, new(34, 5), 3.4f), Hex(0x9A9090, 0.7f));
            p.Fill(q => Sdf.Circle(q, new(38, 2), 2.4f), Hex(0x9A9090, 0.5f));
        }),
        new(Hex(0x8A6AA0), Hex(0x4A3560), Hex(0x2E2238), p =>
        {
            p.At(new(5.6f, 13), 0.45f, () => DrawWitheredTree(p));
            p.At(new(19.6f, 14), 0.45f, () => DrawSpires(p));
            p.At(new(39, 23.5f), 0.28f, () => DrawCrystalCluster(p, Hex(0xFF8AD0), Hex(0x9A2070)));
        }),
    };

    /// <summary>Paints a world's island, reusing the one already painted for its other look while painting everything.</summary>
    private static void DrawWorldOnce(Painter p, int world)
    {
        // Found when this world's other look was painted earlier in the same job. The saved pixels
        // replace the whole buffer, so this must come before anything else is painted. Both looks
        // are 128 pixels square, which lets one layer fit the other.
        if (p.Session != null && p.Session.TryGetValue(world, out var layer))
        {
            p.Load(layer);
            return;
        }

        DrawWorld(p, world);
        // Saved before the caller greys or adds anything, so the layer is the bare island. Without
        // a session nothing is copied. Add cannot meet a duplicate key, since a stored world has
        // returned above.
        p.Session?.Add(world, p.Save());
    }

    private static void DrawWorld(Painter p, int world)
    {
        var island = Islands[Math.Clamp(world, 0, Islands.Length - 1)];
        p.Fill(q => Sdf.Ellipse(q, new(32, 44), 30, 14), Hex(0x7FD8F0, 0.55f));
        Body(p, q => Sdf.Min(Sdf.Ellipse(q, new(32, 42), 26, 12), Sdf.Polygon(q, Rootstock) - 2f), Lighter(island.Cliff, 0.15f), Darker(island.Cliff, 0.55f), 1.4f, 34, 60);
        Body(p, q => Sdf.Ellipse(q, new(32, 36), 26, 10), island.GroundTop, island.GroundBottom, 1.4f, 26, 46);
        island.Features(p);
    }

    private static readonly Vector2[] Rootstock = { new(10, 42), new(54, 42), new(40, 58), new(30, 61), new(22, 56) };

    // ---- Mounts and boosts ----

    private static readonly Vector2[] EarLeft = { new(12, 8), new(28, 20), new(14, 30) };
    private static readonly Vector2[] EarRight = { new(52, 8), new(50, 30), new(36, 20) };
    private static readonly Vector2[] Nose = { new(29, 42), new(35, 42), new(32, 46) };

    private static void DrawCat(Painter p)
    {
        Shape ears = q => Sdf.Min(
            Sdf.Polygon(q, EarLeft) - 1f,
            Sdf.Polygon(q, EarRight) - 1f);
        Body(p, q => Sdf.Min(ears(q), Sdf.Ellipse(q, new(32, 37), 22, 19)), Hex(0xFFB050), Hex(0xD06A1A), 1.6f, 8, 58);
        p.Fill(q => Sdf.Min(Sdf.Ellipse(q, new(23, 34), 3.5f, 5), Sdf.Ellipse(q, new(41, 34), 3.5f, 5)), Hex(0x2A2A1A));
        p.Fill(q => Sdf.Polygon(q, Nose), Hex(0xF06A80));
        p.Fill(q => Sdf.Ellipse(q, new(32, 50), 9, 5), new Color(1f, 1f, 1f, 0.45f));
    }

    private static void DrawSheep(Painter p)
    {
        Shape legs = q => Sdf.Min(
            Sdf.Min(Sdf.Capsule(q, new(26, 42), new(25, 57), 2.6f), Sdf.Capsule(q, new(34, 42), new(34, 58), 2.6f)),
            Sdf.Min(Sdf.Capsule(q, new(42, 42), new(43, 57), 2.6f), Sdf.Capsule(q, new(50, 40), new(52, 55), 2.6f)));
        Body(p, legs, Hex(0x4A4050), Hex(0x2A2430), 1.2f, 40, 58);
        Shape wool = q =>
        {
            var d = Sdf.Ellipse(q, new(39, 32), 17, 11);
            foreach (var c in WoolPuffs)
            {
                d = MathF.Min(d, Sdf.Circle(q, c, 6.5f));
            }

            return d;
        };
        Body(p, wool, Color.White, Hex(0xC8C8D0), 1.6f, 14, 46);
        Body(p, q => Sdf.Ellipse(Sdf.Rotate(q, new(15, 26), -25f), new(15, 26), 8, 10), Hex(0x4A4050), Hex(0x2A2430), 1.2f, 16, 36);
        p.Fill(q => Sdf.Ellipse(q, new(20, 17), 4.5f, 2.5f), Hex(0x3A3040));
        p.Fill(q => Sdf.Circle(q, new(13, 24), 1.8f), Color.White);
    }

    private static readonly Vector2[] WoolPuffs =
    {
        new(26, 26), new(36, 21), new(47, 22), new(55, 30), new(53, 40), new(41, 43), new(29, 40),
    };

    private static void DrawMiningWorkers(Painter p)
    {
        Shape gear = q =>
        {
            var centre = new Vector2(32, 32);
            var d = Sdf.Circle(q, centre, 18);
            for (var i = 0; i < 8; i++)
            {
                // Turns one upright tooth by 0, 45 and so on up to 315 degrees and keeps the
                // nearest. It reaches from 15 to 27 units out, so it is rooted in the wheel of
                // radius 18.
                var a = i * 45f;
                d = MathF.Min(d, Sdf.Box(Sdf.Rotate(q, centre, a), new(32, 11), new(5, 6), 1.5f));
            }

            return Sdf.Max(d, -Sdf.Circle(q, centre, 8));
        };
        Body(p, gear, Hex(0xD8DEE8), Hex(0x6A7280));
        p.At(new(14, 14), 0.55f, () => DrawPick(p, LevelMetal[3]));
    }

    private static void DrawDamageArmy(Painter p)
    {
        DrawSword(p, LevelMetal[2], new Vector2(32, 32), 40f);
        DrawSword(p, LevelMetal[2], new Vector2(32, 32), -40f);
    }

    private static void DrawHorseshoe(Painter p)
    {
        // The lower half of a ring, 12 to 24 in radius, with two upright arms. The left arm takes
        // x 8 to 20, the ring's own width at its centre height, and overlaps it by one unit, so
        // the curve runs on without a step.
        Shape shoe = q => Sdf.Min(
            Sdf.Max(MathF.Abs(Sdf.Circle(q, new(32, 34), 18)) - 6f, 34f - q.Y),
            Sdf.Min(Sdf.Box(q, new(14, 24), new(6, 11), 2), Sdf.Box(q, new(50, 24), new(6, 11), 2)));
        Body(p, shoe, Hex(0xE0E6F0), Hex(0x707888));
        foreach (var c in Nails)
        {
            var n = c;
            p.Fill(q => Sdf.Circle(q, n, 1.6f), Hex(0x3A3E48));
        }
    }

    private static readonly Vector2[] Nails = { new(14, 18), new(14, 28), new(50, 18), new(50, 28), new(20, 44), new(44, 44) };

    // ---- Painting ----

    /// <summary>A signed distance in design units (negative inside); the design space is 64 units high.</summary>
    private delegate float Shape(Vector2 point);

    /// <summary>Distance functions; each is 1-Lipschitz, so a distance is never more than the true one.</summary>
    private static class Sdf
    {
        /// <summary>
        /// Union: a point belongs to the result if it is inside either shape. Taking a minimum
        /// cannot make a distance change faster than its inputs do, so Region's skipping test still
        /// holds if it held for both.
        /// </summary>
        public static float Min(float a, float b) => MathF.Min(a, b);

        /// <summary>
        /// Overlap of two shapes; with the second distance negated it cuts that shape out of the
        /// first. Near a corner the result can be less than the true distance, which costs Region
        /// extra splitting but no missed pixels.
        /// </summary>
        public static float Max(float a, float b) => MathF.Max(a, b);

        /// <summary>
        /// AggressiveOptimization has the method compiled at full optimisation on its first call
        /// and not in tiers, so a single round of painting already runs the fast code.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static float Ellipse(Vector2 p, Vector2 c, float rx, float ry)
        {
            var q = (p - c) / new Vector2(rx, ry);
            // The length is 1 on the outline, and the smaller radius turns it back into units
            // without overstating: with radii 10 and 13, a point 26 above the centre gives (2 - 1)
            // * 10 = 10, where the true gap is 13.
            return (q.Length() - 1f) * MathF.Min(rx, ry);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
        {
            // Works in one quarter by symmetry. The box is shrunk by the radius here and grown
            // again on the next line, so half gives the outer size as long as the radius is no
            // larger than the smaller half.
            var q = Vector2.Abs(p - c) - half + new Vector2(radius);
            // The first term measures from outside and the second from inside. With half 30 by 30
            // and radius 8, a point 40 to the right has q = (18, -22) and gives 18 + 0 - 8 = 10;
            // the centre gives 0 - 22 - 8 = -30.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
        {
            var pa = p - a;
            var ba = b - a;
            // The point's place along the segment, held to 0 to 1 so that beyond an end the
            // distance runs to that end, which rounds it. The two ends must differ, as equal ones
            // divide 0 by 0 and the distance becomes NaN.
            var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
            return (pa - (ba * h)).Length() - r;
        }

        /// <summary>Exact distance to a simple polygon.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static float Polygon(Vector2 p, Vector2[] v)
        {
            // Squared distances are compared and one root is taken at the end. The list needs at
            // least one corner, and neighbouring corners must differ, the last and first included,
            // or the division by the edge's squared length is 0 by 0.
            var d = Vector2.DistanceSquared(p, v[0]);
            var s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                // The vector to p from the nearest point on this edge, with the clamp holding that
                // point between the two corners.
                var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
                d = MathF.Min(d, b.LengthSquared());
                // One comparison includes the corner's height and the other leaves it out, so a
                // ray through a corner shared by two edges is not counted twice.
                var c1 = p.Y >= v[i].Y;
                var c2 = p.Y < v[j].Y;
                var c3 = (e.X * w.Y) > (e.Y * w.X);
                // True when a horizontal ray from the point crosses this edge, going up or down,
                // so the corners may run in either direction. An odd number of crossings leaves s
                // at -1, which means inside.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    s = -s;
                }
            }

            return s * MathF.Sqrt(d);
        }

        /// <summary>The corners of a star of <paramref name="points"/> points; the first points along <paramref name="angle"/> degrees.</summary>
        public static Vector2[] Star(Vector2 c, float outer, float inner, int points, float angle)
        {
            var v = new Vector2[points * 2];
            for (var i = 0; i < v.Length; i++)
            {
                // Corners are 180 / points degrees apart, 36 for five points, and even ones lie on
                // the outer radius. With y running down, an angle of -90 puts the first point
                // straight up.
                var a = (angle + (i * 180f / points)) * MathUtil.Deg2Rad;
                var r = i % 2 == 0 ? outer : inner;
                v[i] = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }

            return v;
        }

        /// <summary>The point as seen by a shape turned by <paramref name="degrees"/> about <paramref name="c"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static Vector2 Rotate(Vector2 p, Vector2 c, float degrees)
        {
            // The point is turned backwards, which makes the shape look turned forwards: with 90
            // degrees, the shape's right side shows at the bottom of the screen. Lengths are
            // unchanged, so distances measured after the turn stay true.
            var a = -degrees * MathUtil.Deg2Rad;
            var (sin, cos) = MathF.SinCos(a);
            var d = p - c;
            return c + new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
        }
    }

    /// <summary>
    /// What one Fill call needs, passed by reference down the recursion of Region. The colours are
    /// not premultiplied, and Y0 and Y1 are heights in the shape's own units.
    /// </summary>
    private readonly record struct FillJob(Shape Shape, Color Top, Color Bottom, float Y0, float Y1, float UnitsPerPixel);

    /// <summary>
    /// Paints shapes over each other into premultiplied colour, with coverage from the distance at each pixel centre.
    /// </summary>
    private sealed class Painter
    {
        // Regions are halved until they lie wholly outside or inside a shape, or are single pixels.
        private const int Tile = 16;

        private readonly int width;
        private readonly int height;
        /// <summary>
        /// Depends on the height alone, so wider pictures get a wider design space and round shapes
        /// stay round.
        /// </summary>
        private readonly float pixelsPerUnit;
        /// <summary>
        /// Red, green, blue and opacity for each pixel, row by row from the top. Colour is already
        /// multiplied by opacity, and a new array of zeros is a fully transparent picture.
        /// </summary>
        private readonly float[] rgba;
        /// <summary>
        /// The place and size that At has set: offset is in units of the whole picture, and scale
        /// is the size of a local unit in them. They affect Fill and not Grey, Save or Load.
        /// </summary>
        private Vector2 offset;
        private float scale = 1f;

        public Painter(int width, int height)
        {
            this.width = width;
            this.height = height;
            pixelsPerUnit = height / 64f;
            rgba = new float[width * height * 4];
        }

        /// <summary>Draws <paramref name="draw"/> shrunk by <paramref name="s"/> with its design origin at <paramref name="at"/>.</summary>
        public void At(Vector2 at, float s, Action draw)
        {
            var (oldOffset, oldScale) = (offset, scale);
            // The new place is read in the current space, so nested calls add up: At (4, 0) inside
            // At (10, 0) with 0.5 starts at 10 + 4 * 0.5 = 12. The old values come back after
            // draw, which leaves the next call unaffected.
            offset = oldOffset + (at * oldScale);
            scale = oldScale * s;
            draw();
            (offset, scale) = (oldOffset, oldScale);
        }

        public void Fill(Shape shape, Color color) => Fill(shape, color, color, 0f, 64f);

        /// <summary>Fills with a vertical blend from <paramref name="top"/> at design height y0 to <paramref name="bottom"/> at y1.</summary>
        public void Fill(Shape shape, Color top, Color bottom, float y0, float y1)
        {
            // The size of a pixel in the shape's own units: for a 128-pixel picture inside At with
            // 0.55 it is 1 / (2 * 0.55) = 0.91. Outlines shrink with the shape, but dividing
            // distances by this keeps the soft edge one pixel wide.
            var fill = new FillJob(shape, top, bottom, y0, y1, 1f / (pixelsPerUnit * scale));
            for (var y = 0; y < height; y += Tile)
            {
                for (var x = 0; x < width; x += Tile)
                {
                    // Tiles at the right and bottom are cut to the picture: a width of 470 ends
                    // with a tile 6 wide. Tiles do not overlap, so a see-through colour is laid
                    // once on a pixel.
                    Region(in fill, x, y, Math.Min(Tile, width - x), Math.Min(Tile, height - y));
                }
            }
        }

        /// <summary>Layers painted earlier in the same job, by world.</summary>
        public Dictionary<int, float[]>? Session { get; init; }

        public float[] Save() => (float[])rgba.Clone();

        /// <summary>
        /// Overwrites the pixels and does not blend. The layer must come from a picture of the same
        /// size: a shorter one makes Array.Copy throw.
        /// </summary>
        public void Load(float[] layer) => Array.Copy(layer, rgba, rgba.Length);

        /// <summary>Turns everything painted so far a flat grey (luma times <paramref name="contrast"/> plus <paramref name="lift"/>), keeping its shape.</summary>
        public void Grey(float contrast, float lift)
        {
            for (var i = 0; i < rgba.Length; i += 4)
            {
                // The stored colour carries its opacity, so lift has to be scaled by opacity too.
                // With 0.7 and 0.18, opaque white gives 0.88, and half-covered white gives 0.35 +
                // 0.09 = 0.44, which is 0.88 again once divided by its opacity.
                var luma = ((rgba[i] * 0.299f) + (rgba[i + 1] * 0.587f) + (rgba[i + 2] * 0.114f)) * contrast + (lift * rgba[i + 3]);
                rgba[i] = luma;
                rgba[i + 1] = luma;
                // Blue gets 5 percent more, for a slightly cool grey; a value past 1 is cut in
                // ToByte. Opacity is not touched, which keeps the shape.
                rgba[i + 2] = luma * 1.05f;
            }
        }

        /// <summary>
        /// Divides the opacity back out, so the sprite's bytes hold plain colour: half-covered
        /// white, 0.5 in all four channels, becomes 255, 255, 255, 128.
        /// </summary>
        public Sprite ToSprite(string name)
        {
            var bytes = new byte[width * height * 4];
            for (var i = 0; i < rgba.Length; i += 4)
            {
                var a = rgba[i + 3];
                // A pixel with no coverage would divide 0 by 0; it becomes transparent black.
                var inv = a > 1e-6f ? 1f / a : 0f;
                bytes[i] = ToByte(rgba[i] * inv);
                bytes[i + 1] = ToByte(rgba[i + 1] * inv);
                bytes[i + 2] = ToByte(rgba[i + 2] * inv);
                bytes[i + 3] = ToByte(a);
            }

            return new Sprite(name, width, height, bytes);
        }

        /// <summary>
        /// Paints one rectangle of pixels: skipped when the shape is farther than its half-diagonal (the distance never
        /// overstates, so nothing there could be covered), filled whole when it is that deep inside, split otherwise.
        /// Either way every pixel gets the coverage its own centre would give it.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Region(in FillJob fill, int x, int y, int w, int h)
        {
            var centre = Local(x + (w * 0.5f), y + (h * 0.5f));
            var d = fill.Shape(centre) / fill.UnitsPerPixel;
            // The farthest a pixel centre can be from the middle, plus the half pixel over which
            // an edge fades: 11.3 + 0.5 = 11.8 for a tile of 16.
            var reach = (MathF.Sqrt((w * w) + (h * h)) * 0.5f) + 0.5f;
            // For a shape whose distance changes by at most one per unit of travel, each pixel
            // centre here is still half a pixel or more outside, so its coverage would be 0.
            if (d >= reach)
            {
                return;
            }

            if (d <= -reach)
            {
                for (var py = y; py < y + h; py++)
                {
                    Blend(in fill, py, x, x + w, 1f);
                }

                return;
            }

            // Small mixed regions are cheaper pixel by pixel than split further.
            if (w * h <= 16)
            {
                for (var py = y; py < y + h; py++)
                {
                    for (var px = x; px < x + w; px++)
                    {
                        // Coverage falls from 1 to 0 as the distance goes from half a pixel inside
                        // to half a pixel outside, and is 0.5 on the edge. The White recipe's
                        // constant -10 is -0.625 pixels in a picture 4 high, which gives 1.125 and
                        // is cut to 1.
                        var coverage = Math.Clamp(0.5f - (fill.Shape(Local(px + 0.5f, py + 0.5f)) / fill.UnitsPerPixel), 0f, 1f);
                        if (coverage > 0f)
                        {
                            Blend(in fill, py, px, px + 1, coverage);
                        }
                    }
                }

                return;
            }

            // The first half takes the odd pixel, so 13 splits into 7 and 6, and the four parts
            // cover the rectangle without overlap. A tile of 16 goes to 8 and then 4, where the
            // pixel loop takes over.
            var hw = (w + 1) / 2;
            var hh = (h + 1) / 2;
            Region(in fill, x, y, hw, hh);
            if (w > hw)
            {
                Region(in fill, x + hw, y, w - hw, hh);
            }

            if (h > hh)
            {
                Region(in fill, x, y + hh, hw, h - hh);
                if (w > hw)
                {
                    Region(in fill, x + hw, y + hh, w - hw, h - hh);
                }
            }
        }

        /// <summary>Lays the fill's colour for row <paramref name="y"/> over pixels x0 up to x1 with the given coverage.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Blend(in FillJob fill, int y, int x0, int x1, float coverage)
        {
            // The middle of the row in the shape's own units, so a colour fall shrinks with the
            // shape inside At. The x given to Local does not matter.
            var rowY = Local(0f, y + 0.5f).Y;
            // Held at the end colours above y0 and below y1; when y1 is not greater than y0 the
            // whole fill takes the top colour, and nothing is divided by zero.
            var t = fill.Y1 > fill.Y0 ? Math.Clamp((rowY - fill.Y0) / (fill.Y1 - fill.Y0), 0f, 1f) : 0f;
            var top = fill.Top;
            var bottom = fill.Bottom;
            // Coverage acts as extra transparency, and multiplying the blended colour by this
            // opacity below gives the premultiplied form the buffer holds.
            var a = (top.A + ((bottom.A - top.A) * t)) * coverage;
            var r = (top.R + ((bottom.R - top.R) * t)) * a;
            var g = (top.G + ((bottom.G - top.G) * t)) * a;
            var b = (top.B + ((bottom.B - top.B) * t)) * a;
            // The share kept of what lies below: a white gloss at 0.35 keeps 0.65 of it. Opacity
            // adds up the same way, so an opaque pixel stays opaque.
            var keep = 1f - a;
            var pixels = rgba;
            for (int x = x0, i = ((y * width) + x0) * 4; x < x1; x++, i += 4)
            {
                pixels[i] = r + (pixels[i] * keep);
                pixels[i + 1] = g + (pixels[i + 1] * keep);
                pixels[i + 2] = b + (pixels[i + 2] * keep);
                pixels[i + 3] = a + (pixels[i + 3] * keep);
            }
        }

        private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

        /// <summary>
        /// Goes from pixels to picture units and then undoes At: in a 128-pixel picture inside At
        /// (9, 9) with 0.72, position 64 becomes (32 - 9) / 0.72 = 31.9. Callers add the half pixel
        /// that makes it a pixel's centre.
        /// </summary>
        private Vector2 Local(float px, float py) => ((new Vector2(px, py) / pixelsPerUnit) - offset) / scale;
    }
}
