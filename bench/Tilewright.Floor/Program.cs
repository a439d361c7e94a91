// The floor under the game's frame time: a bare Raylib program, no engine and no game, on the same window and driver.
// It draws nothing, N lit cubes (one draw each), or what the game's --frame-times says a frame asks for: D mesh draws
// of one plain lit mesh holding T triangles in all, and Q textured quads through raylib's batch in F flushes (runs of
// one texture, the next run on another). It times each frame's work as the game does: no frame cap, from the frame's
// start to after the swap.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

var frames = 2000;
var cubes = 0;
var drawCalls = 0;
long triangles = 0;
var quads = 0;
var flushes = 0;
var width = 1280;
var height = 720;
var msaa = true;
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : "";
    switch (args[i])
    {
        case "--frames": frames = Number(value); i++; break;
        case "--cubes": cubes = Number(value); i++; break;
        case "--meshes" or "--draw-calls": drawCalls = Number(value); i++; break;
        case "--quads": quads = Number(value); i++; break;
        case "--flushes": flushes = Number(value); i++; break;
        case "--triangles": triangles = Number(value); i++; break;
        case "--size":
            var parts = value.Split('x');
            width = parts.Length == 2 ? Number(parts[0]) : 0;
            height = parts.Length == 2 ? Number(parts[1]) : 0;
            i++;
            break;
        case "--no-msaa": msaa = false; break;
        default:
            Console.Error.WriteLine($"Tilewright.Floor: unknown option '{args[i]}'. Options: --frames N, --cubes N | --meshes D --triangles T, --quads Q --flushes F, --size WxH, --no-msaa");
            return 2;
    }
}

if (frames <= 0 || width <= 0 || height <= 0 || cubes < 0 || drawCalls < 0 || triangles < 0 || (cubes > 0 && drawCalls > 0) || (triangles > 0) != (drawCalls > 0))
{
    Console.Error.WriteLine("Tilewright.Floor: give positive --frames and --size, and either --cubes N or both --meshes D and --triangles T.");
    return 2;
}

if (quads < 0 || flushes < 0 || (quads > 0) != (flushes > 0) || flushes > quads)
{
    Console.Error.WriteLine("Tilewright.Floor: give --quads Q and --flushes F together, with F from 1 to Q.");
    return 2;
}

// The game's window: resizable, multisampled as its default quality asks, no vertical sync while measuring.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
Raylib.InitWindow(width, height, "Tilewright floor");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("Tilewright.Floor: cannot open a window.");
    return 4;
}

Raylib.SetTargetFPS(0);
var shader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;
var sunLocation = Raylib.GetShaderLocation(shader, "sunDirection");
Raylib.SetShaderValue(shader, sunLocation, Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), ShaderUniformDataType.Vec3);

// Cubes are 12 triangles each; otherwise a strip of quads with T / D triangles, rounded up to whole quads.
var count = cubes > 0 ? cubes : drawCalls;
var perDraw = drawCalls > 0 ? (int)Math.Max(1, (triangles + drawCalls - 1) / drawCalls) : 12;
var mesh = cubes > 0 ? Raylib.GenMeshCube(0.8f, 0.8f, 0.8f) : Raylib.GenMeshPlane(0.8f, 0.8f, Math.Max(1, (perDraw + 1) / 2), 1);
var placed = new Matrix4x4[count];
var side = (int)Math.Ceiling(Math.Sqrt(Math.Max(count, 1)));
for (var i = 0; i < count; i++)
{
    // A square field in front of the camera, every shape on screen; planes lean towards it so they are seen.
    var at = Matrix4x4.CreateTranslation((i % side) - (side * 0.5f), 0f, (i / side) - (side * 0.5f));
    var turn = cubes > 0 ? Matrix4x4.CreateRotationY(i * 0.3f) : Matrix4x4.CreateRotationX(0.6f);
    placed[i] = Matrix4x4.Transpose(turn * at);
}

// Two small textures: each run of quads takes the other one, so raylib draws its batch once per run, as the game's
// changes of texture make it do.
var plain = Raylib.GenImageColor(4, 4, Color.White);
Texture2D[] runTextures = [Raylib.LoadTextureFromImage(plain), Raylib.LoadTextureFromImage(plain)];
Raylib.UnloadImage(plain);
var quadsPerRun = flushes > 0 ? quads / flushes : 0;
var camera = new Camera3D(new Vector3(0f, side * 0.9f, side * 0.9f), Vector3.Zero, Vector3.UnitY, 50f, CameraProjection.Perspective);
var times = new double[frames];
var drawn = 0;
for (; drawn < frames && !Raylib.WindowShouldClose(); drawn++)
{
    var started = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(110, 160, 210, 255));
    if (count > 0)
    {
        Raylib.BeginMode3D(camera);
        for (var i = 0; i < count; i++)
        {
            unsafe
            {
                material.Maps[0].Color = new Color((byte)(80 + (i * 37 % 160)), (byte)(120 + (i * 53 % 120)), (byte)90, (byte)255);
            }

            Raylib.DrawMesh(mesh, material, placed[i]);
        }

        Raylib.EndMode3D();
    }

    // Small quads in rows across the window, like the interface's pictures and glyphs; the last run takes the rest.
    for (var run = 0; run < flushes; run++)
    {
        var texture = runTextures[run % 2];
        var inRun = run == flushes - 1 ? quads - (quadsPerRun * run) : quadsPerRun;
        for (var q = 0; q < inRun; q++)
        {
            var n = (run * quadsPerRun) + q;
            var at = new Rectangle(8 + (n * 20 % Math.Max(width - 24, 20)), 8 + (n * 20 / Math.Max(width - 24, 20) * 20 % Math.Max(height - 24, 20)), 16, 16);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 4, 4), at, Vector2.Zero, 0f, new Color((byte)(90 + (n * 29 % 160)), (byte)200, (byte)120, (byte)255));
        }
    }

    Raylib.EndDrawing();
    times[drawn] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
}

Raylib.UnloadMesh(mesh);
foreach (var texture in runTextures)
{
    Raylib.UnloadTexture(texture);
}

Raylib.UnloadShader(shader);
Raylib.CloseWindow();

Array.Sort(times, 0, drawn);
var what = cubes > 0 ? $"{cubes} cubes" : drawCalls > 0 ? $"{drawCalls} mesh draws of {perDraw} triangles ({(long)perDraw * drawCalls} in all)" : quads > 0 ? "no meshes" : "an empty frame";
if (quads > 0)
{
    what += $", {quads} quads in {flushes} batch flushes";
}

Console.WriteLine(string.Create(
    CultureInfo.InvariantCulture,
    $"floor, {what}, {width}x{height}: frame time over {drawn} frames: median {Rank(0.5):0.00} ms, 95th percentile {Rank(0.95):0.00} ms"));
return 0;

double Rank(double fraction) => drawn == 0 ? 0 : times[Math.Clamp((int)Math.Ceiling(fraction * drawn) - 1, 0, drawn - 1)];

static int Number(string text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

internal static partial class Program
{
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 normal;
        void main()
        {
            normal = normalize(mat3(matModel) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        out vec4 finalColor;
        void main()
        {
            float light = 0.35 + 0.65 * max(dot(normalize(normal), -sunDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;
}
