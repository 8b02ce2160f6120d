using System.Diagnostics;
using Upright.Engine.Ads;
using Upright.Engine.Core;
using Upright.Engine.Platform;
using Upright.Engine.UI;
using Upright.Game.Data;
using Upright.Game.Shop;
using Upright.Game.UI;
using Upright.Tests.Game.UI;

namespace Upright.Tests.Game.Shop;

/// <summary>
/// The screens rig with the shop opened from the main menu's button and laid out, and the
/// web links recorded instead of opened.
/// </summary>
public sealed class ShopRig : IDisposable
{
    public const string SaveKey = "GameData_save_v001";

    public ShopRig(int gems = 0, AdMode ads = AdMode.Instant, Action<GameData>? save = null, int width = 1080, int height = 1920)
    {
        Screens = new ScreensRig(ads: ads, gems: gems, width: width, height: height, webLink: log => new WebLink(log, Opened.Add, "xdg-open"));
        foreach (var sound in new[] { "reward", "ui_click", "bottle_land" })
            Screens.Content.WriteSound(sound, 0.2);
        save?.Invoke(Screens.Data);
        Screens.Data.Save();
        Constants.LoadSettings(Screens.World, """{ "INSTAGRAM_URL": "https://upright.example/social" }""");
        Screens.Started();
        // The first frame lays the menu out, so its shop button can be tapped where it is drawn.
        Screens.Host.Step();
    }

    public ScreensRig Screens { get; }

    /// <summary>The addresses handed to the system's opener.</summary>
    public List<ProcessStartInfo> Opened { get; } = new();

    public GameData Data => Screens.Data;

    public ShopScreen Shop => Screens.Screen<ShopScreen>(EScreenType.ShopScreen);

    public DynamicBuyItemsListPanel Panel => Shop.dynamicBuyItemsListPanel!;

    public PagedScroller Scroller => Panel.scroller!;

    public string SavedDocument => Screens.World.Prefs.GetString(SaveKey, "");

    /// <summary>Sounds started so far, by name.</summary>
    public List<string> Sounds => Screens.Backend.Started;

    /// <summary>The page view in view (the list at rest shows one).</summary>
    public DynamicBuyGroupListView Page => (DynamicBuyGroupListView)Scroller.ActiveCellViews.Values.Single();

    /// <summary>Opens the shop with the menu's button and lets it lay out and settle.</summary>
    public ShopRig Open()
    {
        Screens.Tap(Element(Screens.Menu, "BottomPanel/Shop"));
        Screens.Host.Step(2);
        return this;
    }

    public ShopBottleItemView Tile(EBottleType type) => Page.BottleItems.Single(t => t.BottleData!.bottleType == type);

    public T Element<T>(WindowUI screen, string path) where T : Component =>
        screen.rootView!.Transform.Find(path)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    public UIButton Element(WindowUI screen, string path) => Element<UIButton>(screen, path);

    public void Tap(Component element) => Screens.Tap(element);

    /// <summary>A key press, handled in the next frame, then time for the list to settle.</summary>
    public void Press(Key key)
    {
        Screens.Host.PressKey(key);
        Settle();
    }

    public void Settle() => Screens.Host.Step(30);

    /// <summary>A mouse drag across the middle of the list, <paramref name="dx"/> pixels over <paramref name="frames"/> frames.</summary>
    public void Swipe(float dx, int frames = 12)
    {
        var host = Screens.Host;
        var from = Scroller.GetComponent<UIRect>()!.ScreenCenter;
        host.PointerDown(from);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.PointerMove(from + new System.Numerics.Vector2(dx * i / frames, 0));
            host.Step();
        }
        host.PointerUp(from + new System.Numerics.Vector2(dx, 0));
        host.Step();
        Settle();
    }

    /// <summary>The mouse wheel turned over <paramref name="over"/> (a notch down is -1).</summary>
    public void Wheel(float notches, Component over)
    {
        Screens.Host.PointerMove(over.GetComponent<UIRect>()!.ScreenCenter);
        Screens.World.Input.AddScroll(notches);
        Screens.Host.Step();
        Settle();
    }

    /// <summary>Turns the list to a page with the Right key from page 0.</summary>
    public void GoToPage(int page)
    {
        for (int i = Panel.CurrentPage; i < page; i++)
            Press(Key.Right);
    }

    public void Dispose()
    {
        Screens.Dispose();
    }
}
