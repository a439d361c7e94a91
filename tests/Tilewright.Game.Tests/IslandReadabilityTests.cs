namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Art;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

/// <summary>
/// The island's content read as a player sees it: everything placed stands up on its own tile, and every text is big
/// enough to read at 1280x800 with the interface at 100 %.
/// </summary>
public sealed class IslandReadabilityTests
{
    /// <summary>How far from upright a placed model may stand, in degrees.</summary>
    private const float MaxTilt = 4f;

    /// <summary>The smallest text the game draws, in pixels on a window of <see cref="WindowHeight"/> lines.</summary>
    private const float MinTextPixels = 12f;

    private const float WindowHeight = 800f;

    private const float TileHalf = 2.5f;

    /// <summary>
    /// Models that lean on purpose, by model name, with the reason. None stands in any scene today; rubble or a dead
    /// tree fallen askew would go here. A character's gear is not checked at all: it hangs on the character's bones,
    /// which its animations turn.
    /// </summary>
    private static readonly Dictionary<string, string> AllowedToLean = new(StringComparer.Ordinal);

    [Fact]
    public void Every_placed_model_stands_upright_on_the_ground_of_its_own_tile()
    {
        var faults = CheckContent(new PlacementRule());

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void Every_text_is_at_least_twelve_pixels_high_at_1280x800_from_the_game_camera()
    {
        var faults = CheckContent(new TextSizeRule(GameCamera()));

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Theory]
    [InlineData(new[] { 0f, 0f, 0f }, new[] { 0f, 45f, 0f }, false)]
    [InlineData(new[] { 12f, 0f, 0f }, new[] { 0f, 0f, 0f }, true)]
    [InlineData(new[] { 0f, 30f, -6f }, new[] { 0f, 0f, 0f }, true)]
    [InlineData(new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 0f }, false)]
    public void The_placement_rule_catches_a_model_tilted_on_its_own_or_by_its_parent(float[] own, float[] parent, bool caught)
    {
        TestRun.Enter();
        var tile = new GameObject("Tile");
        tile.AddComponent<Tile>();
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(tile.Transform, false);
        holder.Transform.LocalRotation = MathUtil.Euler(parent[0], parent[1], parent[2]);
        var model = new GameObject("Pine");
        model.Transform.SetParent(holder.Transform, false);
        model.Transform.LocalRotation = MathUtil.Euler(own[0], own[1], own[2]);
        model.AddComponent<ModelView>().model = "Pine";

        var faults = PlacementRule.Faults(new[] { tile });

        Assert.Equal(caught, faults.Any(f => f.Contains("leans", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1f, 0f, 1f, null)]
    [InlineData(1f, -0.4f, 1f, "sunk")]
    [InlineData(3.1f, 0f, 0f, "over the water")]
    [InlineData(0f, 0f, -2.9f, "over the water")]
    public void The_placement_rule_catches_a_model_sunk_or_standing_past_its_tiles_edge(float x, float y, float z, string? fault)
    {
        TestRun.Enter();
        var tile = new GameObject("Tile");
        tile.Transform.Position = new Vector3(10f, 0f, 5f);
        tile.AddComponent<Tile>();
        var rock = new GameObject("Rock");
        rock.Transform.SetParent(tile.Transform, false);
        rock.Transform.LocalPosition = new Vector3(x, y, z);
        rock.AddComponent<ModelView>().model = "Rock";

        var faults = PlacementRule.Faults(new[] { tile });

        if (fault == null)
        {
            Assert.Empty(faults);
        }
        else
        {
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
        }
    }

    /// <summary>The game camera's default rig (the hero's CameraRig): its field of view and its distance from the hero.</summary>
    internal static (float FieldOfView, float Distance) GameCamera()
    {
        var game = new TestGame();
        var hero = game.Content.GetTemplate(game.World, "Hero", out var error);
        Assert.True(hero != null, error);
        var rig = hero!.Transform.Find("CameraRig")!;
        var camera = rig.GameObject.GetComponent<Camera>()!;
        return (camera.fieldOfView, rig.LocalPosition.Length());
    }

    private static List<string> CheckContent(IContentRule rule)
    {
        var game = new TestGame();
        ContentRules.AddTo(game.Content);
        game.Content.Rules.Add(rule);
        return game.Content.CheckAll().Select(e => e.ToString()).ToList();
    }

    /// <summary>Placed models: upright, on the ground, within their tile's square (or some tile's, for those outside any tile).</summary>
    private sealed class PlacementRule : IContentRule
    {
        public void Check(ContentCheck check)
        {
            if (!check.IsScene)
            {
                return;
            }

            foreach (var (obj, message) in FaultsOf(check.Roots))
            {
                check.Report(obj, "placement", message);
            }
        }

        public static List<string> Faults(IReadOnlyList<GameObject> roots) => FaultsOf(roots).Select(f => $"{f.Object.Transform.GetPath()}: {f.Message}").ToList();

        private static List<(GameObject Object, string Message)> FaultsOf(IReadOnlyList<GameObject> roots)
        {
            var faults = new List<(GameObject, string)>();
            var tiles = roots.SelectMany(r => r.GetComponentsInChildren<Tile>(includeInactive: true)).Select(t => t.Transform).ToList();
            foreach (var view in roots.SelectMany(r => r.GetComponentsInChildren<ModelView>(includeInactive: true)))
            {
                // A character's model and its gear move with its bones; its body is placed by its root, checked here too.
                if (view.GetComponentInParent<Animator>(includeInactive: true) is { } animator && animator.GameObject != view.GameObject)
                {
                    continue;
                }

                var t = view.Transform;
                var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
                var tilt = MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * MathUtil.Rad2Deg;
                if (tilt > MaxTilt && !AllowedToLean.ContainsKey(view.model))
                {
                    faults.Add((view.GameObject, $"the model {view.model} leans {tilt:F0}° from upright"));
                }

                var at = t.Position;
                var tile = t.GetComponentInParentTile() ?? tiles.FirstOrDefault(x => Inside(x, at));
                if (tile == null)
                {
                    if (tiles.Count > 0)
                    {
                        faults.Add((view.GameObject, $"the model {view.model} at {at} stands over the water: on no tile"));
                    }

                    continue;
                }

                if (at.Y < tile.Position.Y - 0.05f)
                {
                    faults.Add((view.GameObject, $"the model {view.model} is sunk {tile.Position.Y - at.Y:F2} below the ground"));
                }

                if (!Inside(tile, at))
                {
                    faults.Add((view.GameObject, $"the model {view.model} at {at} stands over the water, outside its tile's square"));
                }
            }

            return faults;
        }

        private static bool Inside(Transform tile, Vector3 at) =>
            MathF.Abs(at.X - tile.Position.X) <= TileHalf && MathF.Abs(at.Z - tile.Position.Z) <= TileHalf;
    }

    /// <summary>
    /// Texts on screen canvases at the canvas's scale for 1280x800; texts in the world (on world canvases or as world
    /// text) at the height the game camera's projection gives them at its default distance from the hero, 800 lines high.
    /// </summary>
    private sealed class TextSizeRule((float FieldOfView, float Distance) camera) : IContentRule
    {
        private readonly float worldPixels = WindowHeight / (2f * MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad) * camera.Distance);

        public void Check(ContentCheck check)
        {
            foreach (var root in check.Roots)
            {
                foreach (var text in root.GetComponentsInChildren<UIText>(includeInactive: true))
                {
                    var canvas = text.GetComponentInParent<Canvas>(includeInactive: true);
                    var pixels = canvas == null || canvas.IsWorldSpace
                        ? text.fontSize * Scale(text.Transform) * worldPixels
                        : text.fontSize * ScreenScale(canvas) * Scale(text.Transform, upTo: canvas.Transform);
                    Report(check, text.GameObject, pixels);
                }

                foreach (var text in root.GetComponentsInChildren<WorldText>(includeInactive: true))
                {
                    Report(check, text.GameObject, text.fontSize * Scale(text.Transform) * worldPixels);
                }
            }
        }

        private static void Report(ContentCheck check, GameObject text, float pixels)
        {
            if (pixels < MinTextPixels - 0.01f)
            {
                check.Report(text, "fontSize", $"text {pixels:F1} px high at 1280x800, under {MinTextPixels} px");
            }
        }

        // A 1920x1080 canvas on a 1280x800 window, blended between width and height as the canvas says.
        private static float ScreenScale(Canvas canvas)
        {
            var logWidth = MathF.Log2(1280f / canvas.referenceResolution.X);
            var logHeight = MathF.Log2(WindowHeight / canvas.referenceResolution.Y);
            return MathF.Pow(2f, MathUtil.Lerp(logWidth, logHeight, MathUtil.Clamp01(canvas.matchWidthOrHeight)));
        }

        // The product of the scales above the text; a container at scale 0 is one that grows in when shown, at full size then.
        private static float Scale(Transform t, Transform? upTo = null)
        {
            var scale = 1f;
            for (var at = t; at != null && at != upTo; at = at.Parent)
            {
                var y = at.LocalScale.Y;
                scale *= y == 0f ? 1f : MathF.Abs(y);
            }

            return scale;
        }
    }
}

internal static class TileLookup
{
    /// <summary>The tile a placed object belongs to: the nearest ancestor with a tile.</summary>
    public static Transform? GetComponentInParentTile(this Transform t) =>
        t.GameObject.GetComponentInParent<Tile>(includeInactive: true)?.Transform;
}
