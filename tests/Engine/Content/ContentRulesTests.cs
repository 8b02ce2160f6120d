/*
 * Checks that loading a template also validates the values inside it. Folder writes a small
 * content folder whose room carries a CheckedSample with the fields under test, and LoadTemplate
 * then either returns the template or throws a ContentException naming the file, the object and
 * the field. Two tables hold faulty and good values, and further tests cover handlers on child
 * objects. The last test separates these checks from the rules for a complete game.
 */
using Upright.Engine.Content;
using Xunit;

namespace Upright.Tests.Engine.Content;

/// <summary>What the content itself must get right beyond its JSON: ranges, names of sounds and templates, event handlers.</summary>
public sealed class ContentRulesTests
{
    /// <summary>
    /// The fields text goes inside the braces of the Room's component. The children text follows
    /// the Button entry in an array, so it must be empty or begin with a comma.
    /// </summary>
    private static ContentFixture Folder(string fields, string children = "") => new(
        ("rooms/room.json", $$"""
            { "name": "Room", "components": [ { "type": "CheckedSample", "fields": { {{fields}} } } ],
              "children": [ { "name": "Button", "components": [ { "type": "CheckedSample" } ] } {{children}} ] }
            """),
        ("props/box.json", """{ "name": "Box" }"""),
        ("sounds/thud.wav", "not really a wave file: names are checked, sounds are read when played"));

    /// <summary>
    /// Each row holds the field's JSON, the field name the error must give and a piece of its
    /// message. 1e999 is beyond even a double, while 1e300 fits a double but not the float field,
    /// hence two different messages. A handler aimed at "/Game/Logic", outside this template, is
    /// still checked for its component type and method; a path starting with "/Room" must also lead
    /// to an existing object.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "\"chance\": 1.5", "CheckedSample.chance", "1.5 is out of range: chance is from 0 to 1" },
        { "\"lives\": 0", "CheckedSample.lives", "0 is out of range" },
        { "\"free\": 1e999", "CheckedSample.free", "is not a number the game can use" },
        { "\"free\": 1e300", "CheckedSample.free", "too large" },
        { "\"hit\": \"thump\"", "CheckedSample.hit", "no sounds/thump.wav" },
        { "\"hit\": \"../thud\"", "CheckedSample.hit", "is not a sound name" },
        { "\"cheers\": [\"thud\", \"yay\"]", "CheckedSample.cheers[1]", "no sounds/yay.wav" },
        { "\"spawn\": \"props/crate\"", "CheckedSample.spawn", "no props/crate.json" },
        { "\"onClick\": [{\"target\": \".\", \"component\": \"CheckedSample\", \"method\": \"Clik\"}]", "CheckedSample.onClick[0]", "has no method \"Clik\"" },
        { "\"onClick\": [{\"target\": \"Nowhere\", \"component\": \"CheckedSample\", \"method\": \"Click\"}]", "CheckedSample.onClick[0]", "no object at \"Nowhere\"" },
        { "\"onClick\": [{\"target\": \".\", \"component\": \"Sample\", \"method\": \"Click\"}]", "CheckedSample.onClick[0]", "no component \"Sample\"" },
        { "\"onClick\": [{\"target\": \".\", \"component\": \"CheckedSample\", \"method\": \"Pick\"}]", "CheckedSample.onClick[0]", "needs an argument" },
        { "\"onClick\": [{\"target\": \".\", \"component\": \"CheckedSample\", \"method\": \"Pick\", \"argument\": \"two\"}]", "CheckedSample.onClick[0]", "does not fit" },
        { "\"onClick\": [{\"target\": \"/Game/Logic\", \"component\": \"CheckedSample\", \"method\": \"Clack\"}]", "CheckedSample.onClick[0]", "has no method \"Clack\"" },
        { "\"onClick\": [{\"target\": \"/Game/Logic\", \"component\": \"NoSuchThing\", \"method\": \"Click\"}]", "CheckedSample.onClick[0]", "unknown component type" },
        { "\"onClick\": [{\"target\": \"/Room/Nowhere\", \"component\": \"CheckedSample\", \"method\": \"Click\"}]", "CheckedSample.onClick[0]", "no object" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_value_stops_the_load_naming_the_field(string fields, string field, string problem)
    {
        using var folder = Folder(fields);

        var e = Assert.Throws<ContentException>(() => folder.Library.LoadTemplate("rooms/room"));

        Assert.StartsWith("rooms/room.json: object \"Room\"", e.Message);
        // List entries are named with their index: in the row with "thud" and "yay" the first is
        // fine, so the error must point to cheers[1].
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// These rows mark the accepted side of the same rules. Range ends are included (0 for chance,
    /// 10 for lives), an empty name means none was chosen, and the text "2" converts to the int
    /// that Pick takes. A handler may also name GameObject, which is not a component in the JSON,
    /// and may aim at an object outside the template if type and method exist.
    /// </summary>
    [Theory]
    [InlineData("\"chance\": 0, \"lives\": 10, \"free\": -1e30")]
    [InlineData("\"hit\": \"thud\", \"cheers\": [\"thud\"], \"spawn\": \"props/box\"")]
    [InlineData("\"hit\": \"\", \"spawn\": \"\"")]
    [InlineData("\"onClick\": [{\"target\": \".\", \"component\": \"CheckedSample\", \"method\": \"Click\"}, {\"target\": \".\", \"component\": \"CheckedSample\", \"method\": \"Pick\", \"argument\": \"2\"}]")]
    [InlineData("\"onToggle\": [{\"target\": \".\", \"component\": \"CheckedSample\", \"method\": \"Flip\"}]")]
    [InlineData("\"onClick\": [{\"target\": \"Button\", \"component\": \"GameObject\", \"method\": \"SetActive\", \"argument\": \"false\"}]")]
    [InlineData("\"onClick\": [{\"target\": \"/Room/Button\", \"component\": \"CheckedSample\", \"method\": \"Click\"}]")]
    [InlineData("\"onClick\": [{\"target\": \"/Game/Logic\", \"component\": \"CheckedSample\", \"method\": \"Click\"}]")]
    public void Good_values_load(string fields)
    {
        using var folder = Folder(fields);
        Assert.NotNull(folder.Library.LoadTemplate("rooms/room"));
    }

    [Fact]
    public void A_handler_found_on_an_ancestor_resolves_from_a_child()
    {
        // Panel has a UIButton but no CheckedSample, so the target "." can only be resolved by
        // going up to Room, which has one.
        using var folder = Folder("", """, { "name": "Panel", "components": [ { "type": "UIButton", "fields": { "onClick": [ { "target": ".", "component": "CheckedSample", "method": "Click" } ] } } ] }""");
        Assert.NotNull(folder.Library.LoadTemplate("rooms/room"));
    }

    [Fact]
    public void A_child_handler_that_names_nothing_is_reported_at_the_child()
    {
        // The component is again found on Room, but the method name is misspelt.
        using var folder = Folder("", """, { "name": "Panel", "components": [ { "type": "UIButton", "fields": { "onClick": [ { "target": ".", "component": "CheckedSample", "method": "Clik" } ] } } ] }""");
        var e = Assert.Throws<ContentException>(() => folder.Library.LoadTemplate("rooms/room"));
        // The error must name the object that holds the faulty binding, not the ancestor where the
        // lookup ended.
        Assert.Equal(("Room/Panel", "UIButton.onClick[0]"), (e.ObjectPath, e.Field));
    }

    [Fact]
    public void The_whole_game_rules_run_only_on_the_games_own_folder()
    {
        // A folder a test lays out is part of a game: its files are checked, the game's cross-file rules are not.
        using var part = new ContentFixture(("rooms/a.json", """{ "name": "A" }"""));
        // CheckAll returns the problems it finds instead of throwing, so an empty result means
        // that the folder passed.
        Assert.Empty(part.Library.CheckAll());
        Assert.False(part.Library.IsGameContent);
        // Looks for the real content folder, so this line needs a place to run from which FindRoot
        // can reach it.
        Assert.True(new ContentLibrary(ContentLibrary.FindRoot()).IsGameContent);
    }
}
