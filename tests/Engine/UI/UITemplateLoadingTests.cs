/*
 * Takes one JSON screen through the whole route from content folder to working UI. The template is
 * loaded from a scratch library, instantiated in a world and run for a frame, after which its
 * layout and draw list are checked. Taps then go in through the world's input and must reach the
 * MenuScreen methods that the JSON names. MenuScreen only records those calls, so the assertions
 * read its fields.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Tests.Engine.Content;
using Xunit;

namespace Upright.Tests.Engine.UI;

public class UITemplateLoadingTests
{
    public sealed class MenuScreen : Component
    {
        public int Plays;
        /// <summary>
        /// Null until the toggle first reports, which keeps "never called" apart from "called with
        /// false".
        /// </summary>
        public bool? Sound;

        public void OnPlayClick() => Plays++;

        public void OnSound(bool on) => Sound = on;
    }

    /// <summary>
    /// Each binding's target "." leads to the MenuScreen on the template's root, although the
    /// bindings sit on nested objects. Backdrop and Play share OnPlayClick, so both add to the same
    /// counter. Panel has no UIRect of its own.
    /// </summary>
    private const string Menu = """
    {
      "name": "Menu",
      "components": [
        { "type": "Canvas", "fields": { "referenceResolution": [1080, 1920], "scaleMode": "Shrink", "sortOrder": 2 } },
        { "type": "UIRect" },
        { "type": "MenuScreen" }
      ],
      "children": [
        { "name": "Backdrop", "components": [
            { "type": "UIRect", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
            { "type": "UIBackdrop", "fields": { "onClick": [ { "target": ".", "component": "MenuScreen", "method": "OnPlayClick" } ] } } ] },
        { "name": "Panel", "children": [
          { "name": "Play", "components": [
              { "type": "UIRect", "fields": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 200], "sizeDelta": [500, 160] } },
              { "type": "UIImage", "fields": { "sprite": "RoundedRect", "cornerRadius": 40, "color": "#3f8efc" } },
              { "type": "UIButton", "fields": { "transition": "Scale", "pressedScale": 0.9,
                  "onClick": [ { "target": ".", "component": "MenuScreen", "method": "OnPlayClick" } ] } } ],
            "children": [
              { "name": "Label", "components": [
                  { "type": "UIRect", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
                  { "type": "UIText", "fields": { "text": "PLAY", "fontSize": 72, "bold": true, "outlineWidth": 4, "alignment": "MiddleCenter" } } ] } ] },
          { "name": "Sound", "components": [
              { "type": "UIRect", "fields": { "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "anchoredPosition": [-40, -40], "sizeDelta": [120, 120] } },
              { "type": "UIImage", "fields": { "sprite": "SpeakerOn" } },
              { "type": "UIToggle", "fields": { "isOn": true, "graphic": { "ref": "Panel/Sound", "component": "UIImage" },
                  "onValueChanged": [ { "target": ".", "component": "MenuScreen", "method": "OnSound" } ] } } ] },
          { "name": "Timer", "components": [
              { "type": "UIRect", "fields": { "sizeDelta": [200, 200] } },
              { "type": "UIImage", "fields": { "sprite": "Ring", "thickness": 20, "fillMethod": "Radial360", "fillAmount": 0.5, "fillOrigin": 2 } } ] }
        ] }
      ]
    }
    """;

    [Fact]
    public void A_screen_template_loads_lays_out_and_routes_taps_to_its_bindings()
    {
        using var folder = new ContentFixture(("ui/menu.json", Menu));
        var template = folder.Library.LoadTemplate("ui/menu");
        var world = new World { RethrowExceptions = true };
        world.Screen.SetSize(540, 960);
        var menu = world.Instantiate(template);
        // Layout and the draw list are read only after a frame has run.
        world.Frame(1f / 60f);

        var canvas = menu.GetComponent<Canvas>()!;
        Assert.Equal(2, canvas.sortOrder);
        var play = menu.Transform.Find("Panel/Play")!.GameObject.GetComponent<UIRect>()!;
        // The 540 by 960 screen is half the reference size, so 500 by 160 becomes 250 by 80.
        // Centred, x is (540 - 250) / 2 = 145; raised 200 * 0.5 = 100 from the bottom, y is 960 -
        // 100 - 80 = 780.
        CanvasLayoutTests.AssertRect(new Rect(145, 780, 250, 80), play.ScreenRect);
        var ui = UISystem.For(world);
        Assert.Contains("PLAY", ui.DrawList.Texts);

        var screen = menu.GetComponent<MenuScreen>()!;
        // Press and release are both queued before the frame, so a whole tap has to register
        // within one frame.
        void Tap(Vector2 p)
        {
            world.Input.PointerMove(p);
            world.Input.PointerDown(p);
            world.Input.PointerUp(p);
            world.Frame(1f / 60f);
        }
        Tap(play.ScreenCenter);
        Assert.Equal(1, screen.Plays);
        // This point misses Play, Sound and Timer, so the tap falls through to the full-screen
        // backdrop and raises the count to 2.
        Tap(new Vector2(100, 400));
        Assert.Equal(2, screen.Plays);
        var sound = menu.Transform.Find("Panel/Sound")!.GameObject.GetComponent<UIRect>()!;
        Tap(sound.ScreenCenter);
        // The toggle starts on, so one tap reports false. A null here would also fail the
        // assertion, so this proves the binding ran.
        Assert.False(screen.Sound);
        // The toggle's graphic is its own image, which turns fully transparent when it is off.
        Assert.Equal(0f, sound.GetComponent<UIImage>()!.DrawColor.A);
        Assert.Equal(0.5f, menu.Transform.Find("Panel/Timer")!.GameObject.GetComponent<UIImage>()!.fillAmount);
    }
}
