using Upright.Engine.Storage;

namespace Upright.Desktop.Hosting;

/// <summary>
/// The window's size and whether it fills the screen: chosen at start, remembered in the
/// player's store when they change. The first start opens a portrait window that fits the
/// monitor; later starts open as the player left it. A size on the command line wins, and a
/// scripted run (a frame count) always opens at its given or default size, in a window, so
/// its pictures repeat.
/// </summary>
public sealed class WindowPlacement
{
    public const string WidthKey = "desktop_window_width";
    public const string HeightKey = "desktop_window_height";
    public const string FullscreenKey = "desktop_window_fullscreen";

    /// <summary>Of the monitor's height, the most a first window takes (room for panels and title bar).</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>The smallest window the game lays out for.</summary>
    public const int MinSide = 240;

    private readonly bool remembers;
    private PrefsStore? prefs;

    private WindowPlacement(bool remembers, int width, int height, bool fullscreen, bool fitMonitor)
    {
        this.remembers = remembers;
        Width = width;
        Height = height;
        Fullscreen = fullscreen;
        FitsMonitor = fitMonitor;
    }

    /// <summary>The window's size (in the window, not filling the screen).</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool Fullscreen { get; private set; }

    /// <summary>No size is known yet: the window is to fit the monitor once it is known.</summary>
    public bool FitsMonitor { get; }

    /// <summary>
    /// What the run starts with, from the command line and the values remembered in the
    /// player's store (<paramref name="remembered"/> reads one by its key; 0 when it is not there).
    /// </summary>
    public static WindowPlacement Choose(Options options, Func<string, int> remembered)
    {
        bool scripted = WindowRun.IsScripted(options);
        if (options.SizeGiven || scripted)
            return new WindowPlacement(remembers: !scripted, options.Width, options.Height, fullscreen: !scripted && remembered(FullscreenKey) == 1, fitMonitor: false);
        int w = remembered(WidthKey), h = remembered(HeightKey);
        bool known = w >= MinSide && h >= MinSide;
        return new WindowPlacement(remembers: true, known ? w : options.Width, known ? h : options.Height, remembered(FullscreenKey) == 1, fitMonitor: !known);
    }

    /// <summary>The values of the player's store file, read before the game opens it; none when there is no file yet.</summary>
    public static Func<string, int> Remembered(string prefsFile)
    {
        var values = PrefsStore.Peek(prefsFile);
        return key => values is not null && values.TryGetValue(key, out var v) && v is int i ? i : 0;
    }

    /// <summary>Where changes are written from now on: the game's own store, once it is open.</summary>
    public void Bind(PrefsStore store) => prefs = store;

    /// <summary>The size the window was given once it opened (fitted to the monitor), for the store.</summary>
    public void Opened(int width, int height) => (Width, Height) = (width, height);

    /// <summary>A portrait 9:16 window as tall as <see cref="MonitorShare"/> of the monitor's height.</summary>
    public static (int Width, int Height) FitPortrait(int monitorWidth, int monitorHeight)
    {
        int height = Math.Max(MinSide, (int)(monitorHeight * MonitorShare));
        int width = Math.Max(MinSide, (int)MathF.Round(height * 9f / 16f));
        if (width > monitorWidth * MonitorShare)
        {
            width = Math.Max(MinSide, (int)(monitorWidth * MonitorShare));
            height = Math.Max(MinSide, (int)MathF.Round(width * 16f / 9f));
        }
        return (width, height);
    }

    /// <summary>A remembered size that no longer fits (another monitor) shrinks to fit, keeping its shape.</summary>
    public static (int Width, int Height) Within(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
            return (width, height);
        float k = MathF.Min(1f, MathF.Min(monitorWidth / (float)width, monitorHeight / (float)height));
        return (Math.Max(MinSide, (int)(width * k)), Math.Max(MinSide, (int)(height * k)));
    }

    /// <summary>Seconds a new window size must hold (the end of a drag) before it is written.</summary>
    public const double SettleSeconds = 0.5;

    private bool unsaved;
    private double changedAt;

    /// <summary>
    /// The window as it is now, at <paramref name="seconds"/> of real time: a switch to or from
    /// the full screen is written at once, a new window size once it has held for a moment.
    /// A full screen keeps the window's size for the way back.
    /// </summary>
    public void Observe(int width, int height, bool fullscreen, double seconds)
    {
        if (fullscreen != Fullscreen)
        {
            Fullscreen = fullscreen;
            unsaved = true;
            Write();
        }
        if (!fullscreen && width >= MinSide && height >= MinSide && (width != Width || height != Height))
        {
            (Width, Height) = (width, height);
            unsaved = true;
            changedAt = seconds;
        }
        if (unsaved && seconds - changedAt >= SettleSeconds)
            Write();
    }

    /// <summary>Writes what has not been written yet (the window is closing).</summary>
    public void Flush()
    {
        if (unsaved)
            Write();
    }

    private void Write()
    {
        if (prefs is null)
            return;
        unsaved = false;
        if (remembers)
            Save();
    }

    private void Save()
    {
        var prefs = this.prefs!;
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        prefs.Save();
    }
}
