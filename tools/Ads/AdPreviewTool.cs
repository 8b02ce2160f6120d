/*
 * Draws the house ads in a Raylib window, either live or stepped to a chosen moment and written to
 * an image. Command fills in defaults for absent options; Run then opens the window, builds a
 * world (the booted game, or a bare one with a UI drawer), prepares the ad service and shows the
 * banner before any full-screen ad. A picture is reached in fixed 1/60 s steps, while live mode
 * follows real frame time and the mouse. Both modes step the world first and then paint it through
 * DrawAll, using the one drawer list that Run fills and disposes.
 */
using System.CommandLine;
using Raylib_cs;
using Upright.Desktop.Hosting;
using Upright.Engine.Ads;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;
using Upright.Game;

namespace Upright.Tools.Ads;

/// <summary>
/// Opens a window with the house ads over a stand-in game view: the banner, and an
/// interstitial or a rewarded video frozen at a chosen moment, or live when no
/// screenshot is asked for (the close button then works with the mouse).
/// </summary>
public sealed class AdPreviewTool : ITool
{
    private readonly Option<string?> ad = OptionKinds.Word("--ad", "which ad to show over the banner (default interstitial)", "banner", "interstitial", "rewarded");
    private readonly Option<float?> at = OptionKinds.Real("--at", "SECONDS", "with --screenshot: how far into the ad the picture is taken (default 2.5)", min: 0f);
    private readonly Option<string?> creative = OptionKinds.Text("--creative", "TEXT", "only creatives whose title contains TEXT");
    private readonly Option<BannerKind?> banner = OptionKinds.Choice("--banner", "banner size (default smart)",
        ("smart", BannerKind.Smart), ("standard", BannerKind.Standard), ("adaptive", BannerKind.Adaptive));
    private readonly Option<bool> top = OptionKinds.Flag("--top", "put the banner at the top of the window");
    private readonly Option<PixelSize?> size = OptionKinds.Size("--size", "window size (default 540x960)");
    private readonly Option<bool> game = OptionKinds.Flag("--game", "over the real game, drawn by the game's own window drawers");
    private readonly Option<string?> screenshot = OptionKinds.Text("--screenshot", "FILE", "save the picture instead of showing the ad live");

    public Command Command()
    {
        var command = new Command("ad-preview", "shows the banner, interstitial or rewarded video in a window; --screenshot saves it")
        {
            ad, at, creative, banner, top, size, game, screenshot,
        };
        // Absent options arrive as null and take their default here, so a typed value, even --at
        // 0, is kept apart from a missing one.
        command.SetAction(r => Run(
            r.GetValue(ad) ?? "interstitial",
            r.GetValue(at) ?? 2.5f,
            r.GetValue(creative),
            r.GetValue(banner) ?? BannerKind.Smart,
            r.GetValue(top) ? BannerPosition.Top : BannerPosition.Bottom,
            r.GetValue(size) ?? new PixelSize(540, 960),
            r.GetValue(game),
            r.GetValue(screenshot)));
        return command;
    }

    /// <summary>
    /// The result is the exit code: 0 when the ad was shown or saved, 1 for no display, no ad to
    /// show or a failed save, 2 when no creative matches.
    /// </summary>
    private static int Run(string kind, float at, string? creative, BannerKind bannerKind, BannerPosition bannerPosition, PixelSize size, bool game, string? screenshot)
    {
        var (width, height) = (size.Width, size.Height);
        // Checked before the window is opened, so this early return has nothing to tear down.
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("ad-preview: no display; run under xvfb-run");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the multisampling hint while creating the window, so the flags must be set
        // before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Upright ad preview");
        Raylib.SetTargetFPS(60);
        var drawers = new List<IFrameDrawer>();
        string? scratch = null;
        World world;
        if (game)
        {
            // The real boot and the window's own drawers, on a scratch data folder: the ads are drawn where the game puts them.
            scratch = Path.Combine(Path.GetTempPath(), "upright-ad-preview-" + Guid.NewGuid().ToString("N"));
            world = GameBoot.Boot(new BootOptions { DataDir = scratch, Width = width, Height = height, Seed = 1 },
                w => DesktopServices.Install(w, drawers, showFrameRate: false));
        }
        else
        {
            var content = new ContentLibrary(ContentLibrary.FindRoot());
            world = new World(new WorldContext(new Log { ToConsole = true }, content: content), seed: 1);
            world.Screen.SetSize(width, height);
            // The ads are UI: the window's UI drawer shows them.
            drawers.Add(new UIDrawer(world));
        }
        var ads = AdService.Of(world);
        var settings = ads.Settings;
        // Only one frame runs before the full-screen ad is asked for, which leaves no time for a
        // load delay. The settings are changed before Initialise.
        settings.loadDelay = 0f;
        if (creative is not null)
        {
            // Narrows the list by a case-insensitive match anywhere in the title: "sum" keeps
            // "Summer Sale".
            settings.creatives = settings.creatives.Where(c => c.title.Contains(creative, StringComparison.OrdinalIgnoreCase)).ToList();
            if (settings.creatives.Count == 0)
            {
                Console.Error.WriteLine($"ad-preview: no creative's title contains \"{creative}\"");
                return 2;
            }
        }
        ads.Initialise();
        ads.ShowBanner(bannerPosition, bannerKind);

        try
        {
            const float Step = 1f / 60f;
            // This step comes before the ad is requested, so it does not count towards the --at
            // time.
            world.Frame(Step);
            if (kind == "interstitial")
                ads.ShowInterstitial(() => world.Log.Info("ad-preview: interstitial closed"));
            else if (kind == "rewarded")
                ads.ShowRewardedVideo((completed, advertiser) => world.Log.Info($"ad-preview: video from {advertiser} closed, completed {completed}"));
            // Showing is tested only when a full-screen ad was asked for; a banner-only run goes
            // on without one. The return still passes through the finally block.
            if (kind != "banner" && ads.Showing is null)
            {
                Console.Error.WriteLine("ad-preview: the network had nothing to show");
                return 1;
            }

            if (screenshot is not null)
            {
                // Frozen at the wanted moment of the ad (or of the banner's life).
                // Every frame is drawn, as in play, so the fonts for each size are ready by the last one.
                int frames = Math.Max(1, (int)MathF.Round(at / Step));
                for (int f = 0; f < frames - 1; f++)
                {
                    world.Frame(Step);
                    Raylib.BeginDrawing();
                    DrawAll(world, drawers, game);
                    Raylib.EndDrawing();
                }
                world.Frame(Step);
                Raylib.BeginDrawing();
                DrawAll(world, drawers, game);
                // Raylib batches draw calls, so they are flushed before the pixels are read;
                // otherwise the last shapes could be missing from the picture. The read also comes
                // before EndDrawing, which swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                // The full path gives even a bare file name a parent folder, which is created
                // before the export writes into it.
                var full = Path.GetFullPath(screenshot);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                var image = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(image, full);
                // The image holds native memory that the garbage collector does not free, so it is
                // released by hand once exported.
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
                Console.WriteLine(ok ? $"ad-preview: screenshot saved to {full}" : $"ad-preview: could not save {full}");
                return ok ? 0 : 1;
            }

            while (!Raylib.WindowShouldClose())
            {
                var mouse = Raylib.GetMousePosition();
                // Input is passed on before world.Frame so that the coming step can act on it, and
                // the move goes first so the pointer is in place before a press or release.
                world.Input.PointerMove(mouse);
                if (Raylib.IsMouseButtonPressed(MouseButton.Left))
                    world.Input.PointerDown(mouse);
                if (Raylib.IsMouseButtonReleased(MouseButton.Left))
                    world.Input.PointerUp(mouse);
                // Real elapsed time keeps the ad's clock in line with the wall clock, unlike the
                // fixed step used for screenshots.
                world.Frame(Raylib.GetFrameTime());
                Raylib.BeginDrawing();
                DrawAll(world, drawers, game);
                Raylib.EndDrawing();
            }
            return 0;
        }
        finally
        {
            // Order matters: drawers are disposed while the window's graphics context still
            // exists, since CloseWindow ends it. The scratch folder goes last, after the world
            // that used it.
            foreach (var d in drawers)
                d.Dispose();
            world.Dispose();
            Raylib.CloseWindow();
            if (scratch is not null && Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
    }

    private static void DrawAll(World world, List<IFrameDrawer> drawers, bool game)
    {
        if (game)
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
        else
            DrawGameStandIn(world);
        foreach (var d in drawers)
            d.Draw(world);
    }

    /// <summary>A plain room and a bottle behind the ads, so the dimming and the banner's edge read as they will in play.</summary>
    private static void DrawGameStandIn(World world)
    {
        int w = world.Screen.Width;
        int h = world.Screen.Height;
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(132, 186, 224, 255), new Raylib_cs.Color(236, 222, 200, 255));
        // Sizes are fractions of the window, so the scene fits any --size. At 540x960 the floor
        // starts at 691, and the first box, 76 high, has its top at 615.
        int floor = (int)(h * 0.72f);
        Raylib.DrawRectangle(0, floor, w, h - floor, new Raylib_cs.Color(164, 120, 86, 255));
        Raylib.DrawRectangle((int)(w * 0.12f), floor - (int)(h * 0.08f), (int)(w * 0.3f), (int)(h * 0.08f), new Raylib_cs.Color(96, 72, 160, 255));
        Raylib.DrawRectangle((int)(w * 0.58f), floor - (int)(h * 0.14f), (int)(w * 0.28f), (int)(h * 0.14f), new Raylib_cs.Color(60, 140, 120, 255));
        // The bottle's base is 8% of the height above the floor line, the height of the first box,
        // so it appears to stand on it.
        var bottle = new Rectangle(w * 0.24f, floor - h * 0.08f - h * 0.12f, w * 0.06f, h * 0.12f);
        Raylib.DrawRectangleRounded(bottle, 0.5f, 8, new Raylib_cs.Color(70, 170, 230, 255));
        Raylib.DrawText("LEVEL 3", w / 2 - Raylib.MeasureText("LEVEL 3", 28) / 2, (int)(h * 0.06f), 28, new Raylib_cs.Color(255, 255, 255, 230));
    }
}
