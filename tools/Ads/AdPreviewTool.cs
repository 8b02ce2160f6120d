using System.Globalization;
using Raylib_cs;
using Upright.Desktop.Ads;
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
    private const string Usage =
        "usage: upright-tools ad-preview [--ad banner|interstitial|rewarded] [--at SECONDS] [--creative TEXT] " +
        "[--banner smart|standard|adaptive] [--top] [--size WxH] [--game] [--screenshot FILE]";

    public string Name => "ad-preview";

    public string Summary => "shows the banner, interstitial or rewarded video in a window; --screenshot saves it";

    public int Run(string[] args)
    {
        string kind = "interstitial";
        float at = 2.5f;
        string? creative = null;
        var bannerKind = BannerKind.Smart;
        var bannerPosition = BannerPosition.Bottom;
        int width = 540, height = 960;
        string? screenshot = null;
        bool game = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--ad": kind = Next(); break;
                    case "--at": at = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--creative": creative = Next(); break;
                    case "--banner": bannerKind = Enum.Parse<BannerKind>(Next(), ignoreCase: true); break;
                    case "--top": bannerPosition = BannerPosition.Top; break;
                    case "--size":
                        var parts = Next().Split('x');
                        width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                        height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                        break;
                    case "--screenshot": screenshot = Next(); break;
                    case "--game": game = true; break;
                    case "-h" or "--help":
                        Console.WriteLine(Usage);
                        return 0;
                    default:
                        throw new ArgumentException($"unknown option \"{args[i]}\"");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
            {
                Console.Error.WriteLine($"ad-preview: {e.Message}");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (kind is not ("banner" or "interstitial" or "rewarded"))
        {
            Console.Error.WriteLine($"ad-preview: --ad takes banner, interstitial or rewarded, not \"{kind}\"");
            return 2;
        }
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("ad-preview: no display; run under xvfb-run");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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
            drawers.Add(new AdOverlayDrawer());
        }
        var ads = AdService.Of(world);
        var settings = ads.Settings;
        settings.loadDelay = 0f;
        if (creative is not null)
        {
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
            world.Frame(Step);
            if (kind == "interstitial")
                ads.ShowInterstitial(() => world.Log.Info("ad-preview: interstitial closed"));
            else if (kind == "rewarded")
                ads.ShowRewardedVideo((completed, advertiser) => world.Log.Info($"ad-preview: video from {advertiser} closed, completed {completed}"));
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
                Rlgl.DrawRenderBatchActive();
                var full = Path.GetFullPath(screenshot);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                var image = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(image, full);
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
                Console.WriteLine(ok ? $"ad-preview: screenshot saved to {full}" : $"ad-preview: could not save {full}");
                return ok ? 0 : 1;
            }

            while (!Raylib.WindowShouldClose())
            {
                var mouse = Raylib.GetMousePosition();
                world.Input.PointerMove(mouse);
                if (Raylib.IsMouseButtonPressed(MouseButton.Left))
                    world.Input.PointerDown(mouse);
                if (Raylib.IsMouseButtonReleased(MouseButton.Left))
                    world.Input.PointerUp(mouse);
                world.Frame(Raylib.GetFrameTime());
                Raylib.BeginDrawing();
                DrawAll(world, drawers, game);
                Raylib.EndDrawing();
            }
            return 0;
        }
        finally
        {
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
        int floor = (int)(h * 0.72f);
        Raylib.DrawRectangle(0, floor, w, h - floor, new Raylib_cs.Color(164, 120, 86, 255));
        Raylib.DrawRectangle((int)(w * 0.12f), floor - (int)(h * 0.08f), (int)(w * 0.3f), (int)(h * 0.08f), new Raylib_cs.Color(96, 72, 160, 255));
        Raylib.DrawRectangle((int)(w * 0.58f), floor - (int)(h * 0.14f), (int)(w * 0.28f), (int)(h * 0.14f), new Raylib_cs.Color(60, 140, 120, 255));
        var bottle = new Rectangle(w * 0.24f, floor - h * 0.08f - h * 0.12f, w * 0.06f, h * 0.12f);
        Raylib.DrawRectangleRounded(bottle, 0.5f, 8, new Raylib_cs.Color(70, 170, 230, 255));
        Raylib.DrawText("LEVEL 3", w / 2 - Raylib.MeasureText("LEVEL 3", 28) / 2, (int)(h * 0.06f), 28, new Raylib_cs.Color(255, 255, 255, 230));
    }
}
