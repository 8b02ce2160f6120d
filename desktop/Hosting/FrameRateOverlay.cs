/*
 * Draws the frame rate over a translucent rounded box, and flips its own visibility on F3 from
 * inside the draw pass.
 */
using System.Numerics;
using Raylib_cs;
using Upright.Desktop.UI;
using Upright.Engine.Core;

namespace Upright.Desktop.Hosting;

/// <summary>Frames per second in the top-left corner: shown on the test scene, toggled with F3 elsewhere.</summary>
public sealed class FrameRateOverlay : IFrameDrawer
{
    private readonly RaylibFontCache fonts;
    private bool visible;

    public FrameRateOverlay(RaylibFontCache fonts, bool visible)
    {
        this.fonts = fonts;
        this.visible = visible;
    }

    public void Draw(World world)
    {
        // Checked before the early return, so F3 can bring a hidden counter back.
        if (world.Input.GetKeyDown(Key.F3))
            visible = !visible;
        if (!visible)
            return;
        // A screen 960 high gives about 21.8; below 616 the floor of 14 takes over.
        float size = MathF.Max(14f, world.Screen.Height / 44f);
        var (font, px) = fonts.Get(bold: true, size);
        string text = $"{Raylib.GetFPS()} fps";
        var measure = Raylib.MeasureTextEx(font, text, px, 0);
        var at = new Vector2(12, 10);
        // Padding is 6 left and right, 3 above and below.
        Raylib.DrawRectangleRounded(new Rectangle(at.X - 6, at.Y - 3, measure.X + 12, measure.Y + 6), 0.4f, 6, new Raylib_cs.Color(0, 0, 0, 110));
        Raylib.DrawTextEx(font, text, at, px, 0, new Raylib_cs.Color(255, 255, 255, 235));
    }

    public void Dispose()
    {
    }
}
