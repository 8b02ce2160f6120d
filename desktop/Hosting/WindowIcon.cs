using System.Numerics;
using Raylib_cs;
using Upright.Desktop.UI;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.UI;

namespace Upright.Desktop.Hosting;

/// <summary>
/// The window's icon: the game's own bottle picture on a round blue tile, drawn by the UI
/// renderer into a small texture and handed to the window.
/// </summary>
internal static class WindowIcon
{
    public const int Size = 64;

    public static readonly Engine.Core.Color Tile = new(0.184f, 0.49f, 0.965f);
    public static readonly Engine.Core.Color Bottle = new(0.92f, 0.965f, 1f);

    /// <summary>
    /// Lays the icon's canvas out on a worker thread: it needs no window, so it runs while the
    /// window opens, and only the drawing waits for the window's GL context.
    /// </summary>
    public static Task<UIDrawList> LayOutAside() => Task.Run(Layout);

    /// <summary>Sets the icon of the open window; a failure leaves the system's default and says why.</summary>
    public static string? Apply(Task<UIDrawList> layout)
    {
        try
        {
            var image = Draw(layout.GetAwaiter().GetResult());
            Raylib.SetWindowIcon(image);
            Raylib.UnloadImage(image);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>The icon as an image in memory (the caller unloads it).</summary>
    public static Image Draw() => Draw(Layout());

    private static Image Draw(UIDrawList list)
    {
        var target = Raylib.LoadRenderTexture(Size, Size);
        using var renderer = new RaylibUIRenderer();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        renderer.Draw(list);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        // Render textures come out upside down.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    // A canvas the icon's size with the tile and the bottle on it, laid out by the UI itself.
    private static UIDrawList Layout()
    {
        GameSprites.Register();
        var world = new World();
        world.Screen.SetSize(Size, Size);
        var root = world.CreateObject("Icon");
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(Size, Size);
        var tile = Add(world, root, "Tile", Vector2.Zero, new Vector2(Size - 2, Size - 2));
        var back = tile.AddComponent<UIImage>();
        back.sprite = SpriteShapes.RoundedRect;
        back.cornerRadius = Size * 0.22f;
        back.color = Tile;
        var bottle = Add(world, root, "Bottle", new Vector2(0, 1), new Vector2(Size * 0.86f, Size * 0.86f));
        var picture = bottle.AddComponent<UIImage>();
        picture.sprite = GameSprites.Bottle;
        picture.color = Bottle;
        var ui = UISystem.For(world);
        ui.Rebuild();
        return ui.DrawList;
    }

    private static GameObject Add(World world, GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var go = world.CreateObject(name, parent.Transform);
        var rect = go.AddComponent<UIRect>();
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return go;
    }
}
