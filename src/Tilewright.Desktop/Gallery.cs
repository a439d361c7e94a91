using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Tilewright.Engine;
using Tilewright.Game;
using Tilewright.Game.App;
using Tilewright.Game.Art;

namespace Tilewright.Desktop;

/// <summary>
/// <c>--gallery FILE</c>: every model made in code, each framed in a cell of its own with its name under it, drawn by
/// the game's own renderer and written to a PNG. A model's cell camera stands as far off as its measured bounds need
/// for it to fill the cell, so a tool or a stump is shown as large as a building. Cells come in three sizes by the
/// model's size class: buildings (and anything as big) largest, characters next, props, items and small nodes smallest,
/// each class in rows of its own, the whole grid sized to fill the window.
/// </summary>
internal static class Gallery
{
    // Models stand this far apart, so no cell's camera sees a neighbour.
    private const float Spread = 120f;

    // Cell sides relative to a prop's cell, by size class.
    private static readonly float[] ClassScale = [1.45f, 1.2f, 1f];

    // Looking down on a model at this pitch, from its front at three quarters.
    private const float PitchDegrees = 28f;
    private const float FieldOfView = 34f;
    private const float Gap = 4f;

    /// <summary>What a model is, for the size of its cell.</summary>
    private enum SizeClass
    {
        Building,
        Character,
        Prop,
    }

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
        var models = Stage(ArtModels.Names);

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
        var targets = new Dictionary<(int, int), RenderTexture2D>();
        var cells = new List<Cell>();
        try
        {
            // A few frames let the animators pose the characters in their first idle frame; then each model is measured.
            for (var frame = 0; frame < 3; frame++)
            {
                world.Step(1f / 60f);
            }

            foreach (var model in models)
            {
                Measure(model);
            }

            cells = Layout(models, options.Width, options.Height);
            var camera = MakeCamera();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(30, 52, 76, 255));
            foreach (var cell in cells)
            {
                var size = ((int)cell.Width, (int)(cell.Height - cell.LabelHeight));
                if (!targets.TryGetValue(size, out var target))
                {
                    targets[size] = target = Raylib.LoadRenderTexture(size.Item1, size.Item2);
                }

                Frame(camera, cell.Model, (float)size.Item1 / size.Item2);
                Screen.SetSize(size.Item1, size.Item2);
                Raylib.BeginTextureMode(target);
                scene.Draw(world, null);
                Raylib.EndTextureMode();
                Screen.SetSize(options.Width, options.Height);

                // A render target is stored upside down: drawn with a negative height it stands the right way up.
                Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, size.Item1, -size.Item2), new Vector2(cell.X, cell.Y), RlColor.White);
                Raylib.DrawRectangle((int)cell.X, (int)(cell.Y + size.Item2), size.Item1, (int)cell.LabelHeight, new RlColor(22, 40, 60, 255));
                var canvas = Surface.ScreenCanvas(1f, options.Height);
                text.Draw(cell.Model.Name, cell.LabelHeight * 0.72f, canvas, new Vector2(cell.X, options.Height - (cell.Y + size.Item2)), cell.Width, cell.LabelHeight, TextAlignment.MiddleCenter, false, RlColor.White);
            }

            Rlgl.DrawRenderBatchActive();
            WindowedRun.SaveScreenshot(path);
            Raylib.EndDrawing();
        }
        finally
        {
            foreach (var target in targets.Values)
            {
                Raylib.UnloadRenderTexture(target);
            }

            scene.Dispose();
            text.Dispose();
            Raylib.CloseWindow();
        }

        var shape = string.Join(", ", cells.GroupBy(c => c.Model.Class).Select(g => $"{g.Count()} {g.Key.ToString().ToLowerInvariant()}s in {(int)g.First().Width}x{(int)g.First().Height} cells"));
        Console.Error.WriteLine($"gallery: {models.Count} models ({shape}) written to {path}");
        return File.Exists(path) ? 0 : 1;
    }

    /// <summary>One model on the stage: its holder, its class and, once measured, its bounds in the world.</summary>
    private sealed class Staged(string name, GameObject holder, SizeClass sizeClass)
    {
        public string Name { get; } = name;

        public GameObject Holder { get; } = holder;

        public SizeClass Class { get; set; } = sizeClass;

        public Vector3 Min { get; set; }

        public Vector3 Max { get; set; }

        public Vector3 Centre => (Min + Max) * 0.5f;

        public float Radius => Vector3.Distance(Min, Max) * 0.5f;
    }

    /// <summary>A cell of the picture: where it is, its size, and the band for the name under it.</summary>
    private readonly record struct Cell(Staged Model, float X, float Y, float Width, float Height, float LabelHeight);

    /// <summary>The sun, the light and each model on a little plot of grass of its own, far from the others.</summary>
    private static List<Staged> Stage(IEnumerable<string> names)
    {
        var sun = new GameObject("Sun");
        sun.Transform.LocalRotation = MathUtil.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = Palette.Hex("#FFF1D6");
        light.intensity = 0.8f;
        var lighting = new GameObject("Lighting").AddComponent<SceneLighting>();
        lighting.ambientColor = Palette.Hex("#4F5B70");
        lighting.ambientGroundColor = Palette.Hex("#3E3B30");

        var staged = new List<Staged>();
        var i = 0;
        foreach (var name in names.Order(StringComparer.Ordinal))
        {
            var holder = new GameObject(name);
            holder.Transform.LocalPosition = new Vector3(i * Spread, 0f, 0f);

            // Models face +z; turned to show the camera their front at three quarters.
            holder.Transform.LocalRotation = MathUtil.Euler(0f, 205f, 0f);

            // Switched off while its fields are set: the model is built when it wakes.
            holder.SetActive(false);
            holder.AddComponent<ModelView>().model = name;
            var character = ArtModels.Characters.Contains(name);
            if (character)
            {
                holder.AddComponent<Animator>();
            }

            holder.SetActive(true);
            staged.Add(new Staged(name, holder, character ? SizeClass.Character : SizeClass.Prop));
            i++;
        }

        return staged;
    }

    /// <summary>The bounds of the model's shapes; a model as big as a building gets a building's cell; grass goes under it.</summary>
    private static void Measure(Staged model)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var shape in model.Holder.GetComponentsInChildren<MeshRenderer>())
        {
            var world = shape.GetWorldMatrix();
            var half = shape.primitive == Primitive.Capsule ? new Vector3(0.5f, 1f, 0.5f) : new Vector3(0.5f);
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                var p = Vector3.Transform(local, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        if (min.X > max.X)
        {
            min = model.Holder.Transform.Position - new Vector3(0.5f);
            max = model.Holder.Transform.Position + new Vector3(0.5f);
        }

        model.Min = min;
        model.Max = max;
        var extent = max - min;
        if (model.Class != SizeClass.Character && MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) >= 2.4f)
        {
            model.Class = SizeClass.Building;
        }

        // A plot of grass a little wider than the model, its top at the ground (or just under the lowest part).
        var plot = new GameObject("Plot");
        var grass = plot.AddComponent<MeshRenderer>();
        grass.primitive = Primitive.Cylinder;
        grass.color = Palette.Hex("#6DA84A");
        var width = MathF.Max(extent.X, extent.Z) * 1.25f + 0.2f;
        var top = MathF.Min(0f, min.Y);
        grass.offset = new Vector3(model.Centre.X, top - 0.05f, model.Centre.Z);
        grass.size = new Vector3(width, 0.1f, width);
        grass.castShadows = false;
    }

    /// <summary>
    /// Cells by class, largest first, each class in rows of its own. The base cell side is the largest at which every
    /// row fits the window, found by halving the interval.
    /// </summary>
    private static List<Cell> Layout(List<Staged> models, int width, int height)
    {
        var groups = models.GroupBy(m => m.Class).OrderBy(g => g.Key).Select(g => (Class: g.Key, Models: g.ToList())).ToList();
        float Fits(float side)
        {
            var used = 0f;
            foreach (var (sizeClass, list) in groups)
            {
                var cell = side * ClassScale[(int)sizeClass];
                var columns = Math.Max(1, (int)((width + Gap) / (cell + Gap)));
                used += (int)Math.Ceiling(list.Count / (double)columns) * (cell + Gap);
            }

            return used;
        }

        float low = 8f, high = Math.Min(width, height);
        for (var step = 0; step < 40; step++)
        {
            var mid = (low + high) * 0.5f;
            if (Fits(mid) <= height - Gap)
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        var cells = new List<Cell>();
        var y = Math.Max(0f, (height + Gap - Fits(low)) * 0.5f);
        foreach (var (sizeClass, list) in groups)
        {
            var cell = MathF.Floor(low * ClassScale[(int)sizeClass]);
            var columns = Math.Max(1, (int)((width + Gap) / (cell + Gap)));
            for (var start = 0; start < list.Count; start += columns)
            {
                var inRow = Math.Min(columns, list.Count - start);
                var x = MathF.Floor((width - ((inRow * (cell + Gap)) - Gap)) * 0.5f);
                for (var i = 0; i < inRow; i++)
                {
                    var label = MathF.Max(12f, MathF.Round(cell * 0.12f));
                    cells.Add(new Cell(list[start + i], x + (i * (cell + Gap)), MathF.Floor(y), cell, cell, label));
                }

                y += cell + Gap;
            }
        }

        return cells;
    }

    private static Camera MakeCamera()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.clearColor = Palette.Hex("#2C5F8A");
        return camera;
    }

    /// <summary>
    /// Stands the camera off the model, looking at its centre, just far enough that every corner of its bounds is
    /// inside the view with a small margin: a corner at (x, y) across the view and z along it fits while
    /// |x| ≤ m·tan(half width)·(z + d), and the same upwards, which gives the least distance d for each corner.
    /// </summary>
    private static void Frame(Camera camera, Staged model, float aspect)
    {
        const float margin = 0.9f;
        var tanV = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad) * margin;
        var tanH = tanV * aspect;
        var rotation = MathUtil.Euler(PitchDegrees, 0f, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var centre = model.Centre;
        var distance = 0.1f;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? model.Min.X : model.Max.X, (corner & 2) == 0 ? model.Min.Y : model.Max.Y, (corner & 4) == 0 ? model.Min.Z : model.Max.Z) - centre;
            var along = Vector3.Dot(p, forward);
            distance = MathF.Max(distance, (MathF.Abs(Vector3.Dot(p, right)) / tanH) - along);
            distance = MathF.Max(distance, (MathF.Abs(Vector3.Dot(p, up)) / tanV) - along);
        }

        var radius = MathF.Max(model.Radius, 0.05f);
        camera.Transform.LocalPosition = centre - (forward * distance);
        camera.Transform.LocalRotation = rotation;
        camera.nearClipPlane = MathF.Max(0.01f, distance - (radius * 2f));
        camera.farClipPlane = distance + (radius * 3f) + 1f;
    }
}
