using System.Numerics;
using Raylib_cs;
using Tilewright.Engine;
using Tilewright.Game;
using Tilewright.Game.App;
using Tilewright.Game.Art;

namespace Tilewright.Desktop;

/// <summary>
/// <c>--gallery FILE</c>: every model made in code, characters first, then nodes and props, standing on a grid with
/// its name under it, drawn once by the game's own renderer and written to a PNG. Lets a person (or a machine) judge
/// the look of all models at once.
/// </summary>
internal static class Gallery
{
    private const float Spacing = 4.2f;

    // Rows stand further apart than columns, so a tall tree does not cover the names of the row behind it.
    private const float RowSpacing = 5.6f;

    public static int Run(Options options, string path)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Tilewright: --gallery draws in a window and needs a display (DISPLAY is not set).");
            return 4;
        }

        var run = new GameRun(1);
        run.Enter();
        var world = new World(run);
        run.World = world;
        var names = Order(ArtModels.Names);

        var columns = (int)Math.Ceiling(Math.Sqrt(names.Count * 16.0 / 9.0));
        var rows = (names.Count + columns - 1) / columns;
        Stage(names, columns, rows);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Tilewright gallery");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tilewright: cannot open a window for the gallery.");
            return 4;
        }

        Screen.SetSize(options.Width, options.Height);
        var draws = new DrawCounter { DefaultTexture = Rlgl.GetTextureIdDefault() };
        var text = TextRenderer.Load(draws);
        var ui = new InterfaceRenderer(text, draws);
        var scene = new SceneRenderer(text, ui, draws, 1024, useShadowMap: false);
        try
        {
            // A few frames let the animators pose the characters in their first idle frame.
            for (var frame = 0; frame < 3; frame++)
            {
                world.Step(1f / 60f);
                Raylib.BeginDrawing();
                scene.Draw(world, null);
                if (frame == 2)
                {
                    Rlgl.DrawRenderBatchActive();
                    WindowedRun.SaveScreenshot(path);
                }

                Raylib.EndDrawing();
            }
        }
        finally
        {
            scene.Dispose();
            text.Dispose();
            Raylib.CloseWindow();
        }

        Console.Error.WriteLine($"gallery: {names.Count} models in {columns}x{rows} written to {path}");
        return File.Exists(path) ? 0 : 1;
    }

    /// <summary>Characters, then nodes, then tools and weapons, each group in name order.</summary>
    private static List<string> Order(IEnumerable<string> names) =>
        names.OrderBy(n => ArtModels.Characters.Contains(n) ? 0 : IsProp(n) ? 2 : 1).ThenBy(n => n, StringComparer.Ordinal).ToList();

    private static bool IsProp(string name) => name is "Axe0" or "Pick0" or "Sword0" or "Shield0" or "Bow0" or "Arrow";

    private static void Stage(List<string> names, int columns, int rows)
    {
        var width = columns * Spacing;
        var depth = rows * RowSpacing;

        var sun = new GameObject("Sun");
        sun.Transform.LocalRotation = MathUtil.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = Palette.Hex("#FFF1D6");
        light.intensity = 0.8f;
        var lighting = new GameObject("Lighting").AddComponent<SceneLighting>();
        lighting.ambientColor = Palette.Hex("#4F5B70");
        lighting.ambientGroundColor = Palette.Hex("#3E3B30");

        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.primitive = Primitive.Cube;
        ground.color = Palette.Hex("#6DA84A");
        ground.offset = new Vector3(0f, -0.1f, 0f);
        ground.size = new Vector3(width + 2f, 0.2f, depth + 2f);
        ground.castShadows = false;

        for (var i = 0; i < names.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            var at = new Vector3((column - ((columns - 1) * 0.5f)) * Spacing, 0f, (row - ((rows - 1) * 0.5f)) * RowSpacing);
            var holder = new GameObject(names[i]);
            holder.Transform.LocalPosition = at;

            // Models face +z; turned to show the camera their front at three quarters.
            holder.Transform.LocalRotation = MathUtil.Euler(0f, 205f, 0f);

            // Switched off while its fields are set: the model is built when it wakes.
            holder.SetActive(false);

            // Props are small: they are shown larger, and the arrow and shield are stood up to be seen.
            var prop = IsProp(names[i]);
            if (prop)
            {
                // Held items hang around their grip; lifted so the whole of each is above the ground.
                holder.Transform.LocalPosition = at + new Vector3(0f, names[i] is "Shield0" or "Bow0" or "Arrow" ? 1.0f : 0.25f, 0f);
            }

            var view = holder.AddComponent<ModelView>();
            view.model = names[i];
            view.scale = prop ? 1.8f : 1f;
            if (ArtModels.Characters.Contains(names[i]))
            {
                holder.AddComponent<Animator>();
            }

            var label = new GameObject("Label");
            label.Transform.SetParent(holder.Transform, keepWorld: false);
            label.Transform.LocalRotation = MathUtil.Euler(0f, -205f, 0f);
            label.Transform.Position = at + new Vector3(0f, 0.4f, -1.5f);
            var name = label.AddComponent<WorldText>();
            name.text = names[i];
            name.fontSize = 0.55f;
            name.color = Tilewright.Engine.Color.White;
            holder.SetActive(true);
        }

        // Looking down at the grid's centre from far enough back that every row fits the picture.
        var camera = new GameObject("Camera");
        const float pitchDegrees = 50f;
        var pitch = pitchDegrees * MathUtil.Deg2Rad;
        var distance = Math.Max(0.85f * width, 1.2f * depth) + 2f;
        camera.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f) - (new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch)) * distance);
        camera.Transform.LocalRotation = MathUtil.Euler(pitchDegrees, 0f, 0f);
        var lens = camera.AddComponent<Camera>();
        lens.fieldOfView = 50f;
        lens.farClipPlane = 400f;
        lens.clearColor = Palette.Hex("#2C5F8A");
    }
}
