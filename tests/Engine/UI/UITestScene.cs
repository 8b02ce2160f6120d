/*
 * Gives UI tests a small world to build elements in and a pointer to work them with. The
 * constructor makes the screen, the canvas and the UI system; the Add methods then hang elements
 * under the canvas root or a given parent. The pointer helpers queue input on the world and run a
 * frame, so a test can assert straight after the call.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Tests.Engine.UI;

/// <summary>A world with one canvas and helpers to add elements and tap them.</summary>
internal sealed class UITestScene
{
    public UITestScene(int width = 540, int height = 960)
    {
        World = new World { RethrowExceptions = true };
        World.Screen.SetSize(width, height);
        var root = World.CreateObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        // The rectangle is fetched, not added: adding a Canvas must already have given its object
        // one.
        Root = root.GetComponent<UIRect>()!;
        System = UISystem.For(World);
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public UIRect Root { get; }

    public UISystem System { get; }

    public UIRect Add(string name, UIRect? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? pivot = null, Vector2? position = null, Vector2? size = null)
    {
        var go = World.CreateObject(name, (parent ?? Root).Transform);
        var r = go.AddComponent<UIRect>();
        r.anchorMin = anchorMin ?? new Vector2(0.5f);
        // With only anchorMin given, both anchors meet at that point, so sizeDelta is the
        // element's plain size. With neither given, the element is centred.
        r.anchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        r.pivot = pivot ?? new Vector2(0.5f);
        r.anchoredPosition = position ?? Vector2.Zero;
        r.sizeDelta = size ?? new Vector2(100);
        return r;
    }

    /// <summary>
    /// Anchors and pivot stay at their centred defaults here; use the other overload and add the
    /// component by hand to choose them.
    /// </summary>
    public T Add<T>(string name, UIRect? parent = null, Vector2? position = null, Vector2? size = null) where T : Component, new()
    {
        var r = Add(name, parent, position: position, size: size);
        return r.GameObject.AddComponent<T>();
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
            World.Frame(1f / 60f);
    }

    /// <summary>Press and release at a window pixel within one frame.</summary>
    public void Tap(Vector2 screen)
    {
        World.Input.PointerMove(screen);
        World.Input.PointerDown(screen);
        World.Input.PointerUp(screen);
        Frame();
    }

    /// <summary>
    /// Leaves the pointer pressed, so that MoveTo drags until Up is called.
    /// </summary>
    public void Down(Vector2 screen)
    {
        World.Input.PointerMove(screen);
        World.Input.PointerDown(screen);
        Frame();
    }

    public void MoveTo(Vector2 screen)
    {
        World.Input.PointerMove(screen);
        Frame();
    }

    public void Up(Vector2 screen)
    {
        World.Input.PointerMove(screen);
        World.Input.PointerUp(screen);
        Frame();
    }

    /// <summary>Drags from one pixel to another in <paramref name="steps"/> frames and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps)
    {
        // Down and Up each run a frame of their own, so 4 steps take 6 frames, with moves at 25,
        // 50, 75 and 100 percent. With 0 steps the loop is skipped and Up makes the whole move.
        Down(from);
        for (int i = 1; i <= steps; i++)
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Up(to);
    }
}
