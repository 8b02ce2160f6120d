using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A bare Raylib-cs room: Raylib's own shading, a floor, a wall and a grid of boxes, drawn
// uncapped in a window made with the game's flags. Frame work is timed as the game times
// it (update and drawing, flushed, without the swap), from frame 31 on, and printed in the
// game's own words. Usage: upright-bare [--boxes N] [--frames N] [--size WxH]
int boxes = 300, frames = 600, width = 540, height = 960;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--boxes": boxes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--size":
            var wh = args[i + 1].Split('x');
            (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
            break;
        default: Console.Error.WriteLine($"upright-bare: unknown option {args[i]}"); return 2;
    }
}

var launch = Stopwatch.StartNew();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "bare room");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("upright-bare: no window (is there a display?)");
    return 1;
}
var camera = new Camera3D(new Vector3(0f, 17f, -17f), new Vector3(0f, 0f, 6f), Vector3.UnitY, 60f, CameraProjection.Perspective);
var random = new Random(7);
var grid = Enumerable.Range(0, boxes).Select(i => (
    At: new Vector3((i % 12 - 5.5f) * 1.6f, 0f, i / 12 * 1.55f - 6f),
    Size: new Vector3(0.5f + random.NextSingle() * 0.6f, 0.4f + random.NextSingle() * 1.6f, 0.5f + random.NextSingle() * 0.6f),
    Colour: new Color(random.Next(80, 240), random.Next(80, 240), random.Next(80, 240), 255))).ToArray();

var work = new List<double>();
var frame = Stopwatch.StartNew();
for (int f = 1; f <= frames && !Raylib.WindowShouldClose(); f++)
{
    frame.Restart();
    float t = f / 60f;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(39, 48, 61, 255));
    Raylib.BeginMode3D(camera);
    Raylib.DrawPlane(new Vector3(0f, 0f, 6f), new Vector2(26f, 40f), new Color(200, 149, 92, 255));
    Raylib.DrawCube(new Vector3(0f, 4f, 26.2f), 26f, 8f, 0.4f, new Color(93, 122, 140, 255));
    foreach (var (at, size, colour) in grid)
    {
        var bob = new Vector3(0f, size.Y / 2f + 0.1f * MathF.Sin(t + at.X), 0f);
        Raylib.DrawCubeV(at + bob, size, colour);
    }
    Raylib.EndMode3D();
    Rlgl.DrawRenderBatchActive();
    if (f > 30)
        work.Add(frame.Elapsed.TotalMilliseconds);
    Raylib.EndDrawing();
    if (f == 1)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {launch.Elapsed.TotalMilliseconds:0} ms after launch"));
}
Raylib.CloseWindow();
if (work.Count > 0)
{
    work.Sort();
    double At(double q) => work[Math.Clamp((int)Math.Ceiling(q * work.Count) - 1, 0, work.Count - 1)];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Frame work over {work.Count} frames: p50 {At(0.5):0.00} ms, p95 {At(0.95):0.00} ms"));
}
return 0;
