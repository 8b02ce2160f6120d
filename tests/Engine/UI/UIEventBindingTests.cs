/*
 * Checks that events described as data, by target path, component name, method name and optional
 * argument, call the right method. Build makes a screen with a button two levels below it and
 * attaches bindings made by Bind; a tap then runs them, and the Screen component records the calls
 * it gets. Other tests cover controls that pass their own value, a binding aimed at a GameObject,
 * and cloned templates, where the path must resolve inside the copy.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.UI;

public class UIEventBindingTests
{
    public enum Mode { Off, On }

    public sealed class Screen : Component
    {
        /// <summary>
        /// Filled by the methods below with their name and argument, so a test sees which one ran,
        /// with what value and how often.
        /// </summary>
        public readonly List<string> Calls = new();

        /// <summary>
        /// Private on purpose of the check: a binding must reach methods that are not public.
        /// </summary>
        private void OnPlayClick() => Calls.Add("play");

        public void Pick(int index) => Calls.Add($"pick {index}");

        /// <summary>
        /// Takes an enum, so the binding's text has to be turned into a member by name: "On" fits,
        /// "Sideways" does not.
        /// </summary>
        public void SetMode(Mode mode) => Calls.Add($"mode {mode}");

        public void Switch(bool on) => Calls.Add($"switch {on}");

        public void Volume(float v) => Calls.Add($"volume {v}");
    }

    /// <summary>A screen root with a button two levels down, as a template would place it.</summary>
    private static (UITestScene Scene, Screen Screen, UIButton Button) Build(params UIEventBinding[] bindings)
    {
        // Screen sits on MainMenu, not on the button or the panel, so a binding with the target
        // "." only works if the path starts from the template root.
        var s = new UITestScene();
        var root = s.Add("MainMenu", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
        var screen = root.GameObject.AddComponent<Screen>();
        var panel = s.Add("Panel", root);
        var b = s.Add("PlayButton", panel);
        b.GameObject.AddComponent<UIImage>();
        var button = b.GameObject.AddComponent<UIButton>();
        button.onClick.AddRange(bindings);
        s.Frame();
        return (s, screen, button);
    }

    private static UIEventBinding Bind(string target, string component, string method, string? argument = null) =>
        new() { target = target, component = component, method = method, argument = argument };

    /// <summary>
    /// The root can be given as ".", by its own name, or by a full path from the world with a
    /// leading slash. Arguments are written as text and converted to the parameter's type, as "3"
    /// to an int.
    /// </summary>
    public static TheoryData<string, string, string?, string> Good => new()
    {
        { ".", "OnPlayClick", null, "play" },
        { "MainMenu", "OnPlayClick", null, "play" },
        { ".", "Pick", "3", "pick 3" },
        { ".", "SetMode", "On", "mode On" },
        { "/Canvas/MainMenu", "OnPlayClick", null, "play" },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Binding_finds_the_method_from_the_template_root(string target, string method, string? argument, string expected)
    {
        var (s, screen, button) = Build(Bind(target, nameof(Screen), method, argument));
        s.Tap(new Vector2(270, 480));
        Assert.Equal(new[] { expected }, screen.Calls);
        // A binding that resolves must leave no "[UI]" message behind, even when the call itself
        // succeeded.
        Assert.False(s.World.Log.Contains("[UI]"));
    }

    [Theory]
    [InlineData("Nowhere", "Screen", "OnPlayClick", null, "no object at \"Nowhere\"")]
    [InlineData(".", "Missing", "OnPlayClick", null, "no component \"Missing\"")]
    [InlineData(".", "Screen", "Nope", null, "has no method \"Nope\"")]
    [InlineData(".", "Screen", "Pick", "three", "does not fit")]
    [InlineData(".", "Screen", "SetMode", "Sideways", "does not fit")]
    [InlineData(".", "Screen", "Pick", null, "needs an argument")]
    public void Bad_binding_is_reported_once_and_skipped(string target, string component, string method, string? argument, string message)
    {
        // The bad binding comes first, so the good one after it runs only if the failure does not
        // end the list.
        var (s, screen, button) = Build(Bind(target, component, method, argument), Bind(".", nameof(Screen), "OnPlayClick"));
        s.World.RethrowExceptions = false;
        s.Tap(new Vector2(270, 480));
        s.Tap(new Vector2(270, 480));
        // Two taps but one message: the report is not repeated when the same binding fails again.
        Assert.Equal(1, s.World.Log.Count(message));
        Assert.True(s.World.Log.Contains("PlayButton"));
        // The good binding after it still runs each time.
        Assert.Equal(new[] { "play", "play" }, screen.Calls);
    }

    [Fact]
    public void Toggle_and_slider_pass_their_value()
    {
        var s = new UITestScene();
        var root = s.Add("Settings");
        var screen = root.GameObject.AddComponent<Screen>();
        var toggle = s.Add("Sound", root).GameObject.AddComponent<UIToggle>();
        // No argument is given, so the method receives the control's new value; for a button, the
        // same lack of an argument is an error.
        toggle.onValueChanged.Add(Bind(".", nameof(Screen), "Switch"));
        var slider = s.Add("Volume", root).GameObject.AddComponent<UISlider>();
        slider.onValueChanged.Add(Bind(".", nameof(Screen), "Volume"));
        s.Frame();
        toggle.IsOn = true;
        slider.Value = 0.25f;
        // Changes the toggle without raising its event, so the list below must hold no third call.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { "switch True", "volume 0.25" }, screen.Calls);
    }

    [Fact]
    public void Game_object_target_can_be_switched_off()
    {
        // "GameObject" stands for the target object itself rather than a component on it, and
        // "false" is converted to a bool.
        var (s, screen, button) = Build(Bind("Panel", "GameObject", "SetActive", "false"));
        // Looked up before the tap, so the check does not depend on finding an object that has
        // been switched off.
        var panel = s.World.Find("Canvas/MainMenu/Panel")!;
        s.Tap(new Vector2(270, 480));
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Binding_survives_cloning_and_points_into_the_copy()
    {
        // The template is built outside the scene, and its binding holds only names, so there is
        // no reference that could still point at the template after cloning.
        var template = new GameObject("Popup");
        template.AddComponent<UIRect>();
        var screen = template.AddComponent<Screen>();
        var child = new GameObject("Ok");
        child.Transform.SetParent(template.Transform, keepWorld: false);
        child.AddComponent<UIRect>();
        child.AddComponent<UIImage>();
        child.AddComponent<UIButton>().onClick.Add(Bind(".", nameof(Screen), "OnPlayClick"));

        var s = new UITestScene();
        var a = s.World.Instantiate(template, s.Root.Transform);
        var b = s.World.Instantiate(template, s.Root.Transform);
        s.Frame();
        // Pressing the second copy's button must reach that copy's Screen alone; the first copy
        // and the template are checked to have stayed silent.
        b.Transform.Find("Ok")!.GameObject.GetComponent<UIButton>()!.Press();
        Assert.Empty(a.GetComponent<Screen>()!.Calls);
        Assert.Equal(new[] { "play" }, b.GetComponent<Screen>()!.Calls);
        Assert.Empty(screen.Calls);
    }
}
