/*
 * Checks that JSON templates load into object trees with the right values and references, and that
 * faulty files are reported with enough detail to find the mistake. Tests build their content
 * through Folder, which supplies a room, the box template it nests and the settings asset it
 * points at, and dispose it when they end. The valid room goes through LoadTemplate and, in one
 * test, on through World.Instantiate. The fault tests write further files into the same folder and
 * then read the exception message or the list from CheckAll.
 */
using System.Numerics;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Xunit;

namespace Upright.Tests.Engine.Content;

public class TemplateLoadingTests
{
    /// <summary>
    /// A "ref" is a path counted from the template's root: "." is the root itself and "Spawn/Deep"
    /// a grandchild. The root's component refers to children that appear later in the text, so a
    /// reference can be resolved only once the objects below exist.
    /// </summary>
    private const string Good = """
    {
      "name": "Room", "tag": "Untagged", "layer": "Ground", "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": 2,
      "components": [
        { "type": "Sample", "fields": {
            "speed": 1.5, "count": 3, "flag": true, "text": "hi", "mode": "Wild",
            "offset": [0, 1, 0], "tint": "#ff8000", "steps": [0.5, 1],
            "anchor": { "ref": "Spawn" }, "other": { "ref": "Spawn/Deep", "component": "Sample" },
            "prefab": { "template": "props/box" }, "settings": { "asset": "data/settings" },
            "entries": [ { "id": "a", "weight": 2, "where": { "ref": "Spawn" } } ],
            "points": [ { "ref": "." }, { "ref": "Spawn/Deep" } ] } }
      ],
      "children": [
        { "name": "Spawn", "active": false, "children": [ { "name": "Deep", "components": [ { "type": "Sample", "enabled": false } ] } ] },
        { "name": "Crate", "template": "props/box", "position": [5, 0, 0] }
      ]
    }
    """;

    /// <summary>
    /// The room names "props/box" and "data/settings" without an extension, so both files must be
    /// present under these paths for it to load. The "$type" key tells the loader which class to
    /// build for the asset.
    /// </summary>
    private static ContentFixture Folder(string room = Good) => new(
        ("rooms/room.json", room),
        ("props/box.json", """{ "name": "Box", "components": [ { "type": "Sample", "fields": { "count": 9 } } ] }"""),
        ("data/settings.json", """{ "$type": "SampleAsset", "title": "shared", "numbers": [1, 2] }"""));

    [Fact]
    public void A_template_reads_every_kind_of_value()
    {
        using var folder = Folder();
        var root = folder.Library.LoadTemplate("rooms/room");
        var s = root.GetComponent<Sample>()!;
        Assert.Equal((1.5f, 3, true, "hi", SampleMode.Wild), (s.speed, s.count, s.flag, s.text, s.mode));
        Assert.Equal(new Vector3(0, 1, 0), s.offset);
        Assert.Equal(Color.Hex("#ff8000"), s.tint);
        Assert.Equal(new[] { 0.5f, 1f }, s.steps);
        Assert.Equal(Layers.Ground, root.Layer);
        // The file gives scale as the single number 2, which is spread over all three axes.
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // The last argument is a number of decimals, which leaves room for rounding in the angle.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);

        var spawn = root.Transform.Find("Spawn")!;
        // The same "Spawn" reference gives a Transform here and a GameObject in entries[0].where
        // below: the type of the field decides which one is stored.
        Assert.Same(spawn, s.anchor);
        Assert.False(spawn.GameObject.ActiveSelf);
        var deep = spawn.Find("Deep")!.GameObject.GetComponent<Sample>()!;
        // The "component" key next to the path picks the Sample on Spawn/Deep.
        Assert.Same(deep, s.other);
        Assert.False(deep.Enabled);
        Assert.Same(spawn.GameObject, s.entries[0].where);
        Assert.Equal(new[] { root.Transform, deep.Transform }, s.points);

        // Loading a name again must return the very same object, so the field and a later caller
        // share one template. The same holds for the asset on the next line.
        Assert.Same(folder.Library.LoadTemplate("props/box"), s.prefab);
        Assert.Same(folder.Library.LoadAsset<SampleAsset>("data/settings"), s.settings);
        Assert.Equal("shared", s.settings!.title);

        // Crate is a nested template: its position comes from the room, while its component and
        // the count of 9 come from props/box.json.
        var crate = root.Transform.Find("Crate")!;
        Assert.Equal(new Vector3(5, 0, 0), crate.LocalPosition);
        Assert.Equal(9, crate.GameObject.GetComponent<Sample>()!.count);
    }

    [Fact]
    public void A_loaded_template_clones_with_its_references_remapped()
    {
        using var folder = Folder();
        var world = new World();
        var copy = world.Instantiate(folder.Library.LoadTemplate("rooms/room"));
        var s = copy.GetComponent<Sample>()!;
        // The anchor was resolved inside the template at load time, so the clone has to swap it
        // for the Spawn of its own tree.
        Assert.Same(copy.Transform.Find("Spawn"), s.anchor);
        Assert.Same(copy.Transform.Find("Spawn")!.GameObject, s.entries[0].where);
        // SampleEntry is serializable data, not a shared asset, so the copy owns its entry.
        // Otherwise a change made on the copy would reach the loaded template.
        Assert.NotSame(folder.Library.LoadTemplate("rooms/room").GetComponent<Sample>()!.entries[0], s.entries[0]);
    }

    /// <summary>
    /// Each row holds the JSON text, a text that locates the fault and a text that describes it.
    /// The first row breaks off before any object is complete, so only the file name can locate it.
    /// The last row nests "rooms/bad", which is a loop only because the test saves the row under
    /// that very name.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "{ \"name\": \"Room\", ", "rooms/bad.json", "malformed JSON" },
        { """{ "name": "Room", "components": [ { "type": "NoSuchThing" } ] }""", "object \"Room\"", "unknown component type \"NoSuchThing\"" },
        { """{ "name": "Room", "children": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "nope": 1 } } ] } ] }""", "object \"Room/A\": field \"Sample.nope\"", "no designer field \"nope\"" },
        { """{ "name": "Room", "components": [ { "type": "Sample", "fields": { "notDesigner": 1 } } ] }""", "field \"Sample.notDesigner\"", "no designer field" },
        { """{ "name": "Room", "components": [ { "type": "Sample", "fields": { "anchor": { "ref": "Missing" } } } ] }""", "field \"Sample.anchor\"", "\"Missing\" points at no object" },
        { """{ "name": "Room", "components": [ { "type": "Sample", "fields": { "other": { "ref": "Spawn" } } } ], "children": [ { "name": "Spawn" } ] }""", "field \"Sample.other\"", "object \"Spawn\" has no Sample" },
        { """{ "name": "Room", "components": [ { "type": "Sample", "fields": { "mode": "Sleepy" } } ] }""", "field \"Sample.mode\"", "\"Sleepy\" is not a SampleMode" },
        { """{ "name": "Room", "components": [ { "type": "Sample", "fields": { "offset": [1, 2] } } ] }""", "field \"Sample.offset\"", "expected 3 numbers" },
        { """{ "name": "Room", "components": [ { "type": "Sample", "fields": { "tint": "orange" } } ] }""", "field \"Sample.tint\"", "not a colour" },
        { """{ "name": "Room", "components": [ { "type": "Sample", "fields": { "prefab": { "template": "props/none" } } } ] }""", "field \"Sample.prefab\"", "template \"props/none\" could not be loaded" },
        { """{ "name": "Room", "components": [ { "type": "Sample", "fields": { "settings": { "asset": "data/none" } } } ] }""", "field \"Sample.settings\"", "no such asset" },
        { """{ "name": "Room", "colour": "red" }""", "object \"Room\": field \"colour\"", "unknown key" },
        { """{ "name": "Room", "children": [ { "name": "Loop", "template": "rooms/bad" } ] }""", "object \"Room/Loop\"", "includes itself" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_template_names_the_file_the_object_and_the_field(string json, string where, string problem)
    {
        using var folder = Folder();
        // The file name is fixed by the rows: the first expects "rooms/bad.json" and the last
        // includes "rooms/bad".
        folder.Write("rooms/bad.json", json);
        var e = Assert.Throws<ContentException>(() => folder.Library.LoadTemplate("rooms/bad"));
        Assert.StartsWith("rooms/bad.json", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Names_cannot_leave_the_content_folder()
    {
        using var folder = Folder();
        // The text is a valid template, so its content gives no reason for a refusal.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "upright-outside.json"), "{ \"name\": \"x\" }");
        Assert.Throws<ContentException>(() => folder.Library.LoadTemplate("../upright-outside"));
        // PathOf answers null where LoadTemplate throws, and it takes the name with its extension.
        Assert.Null(folder.Library.PathOf("../upright-outside.json"));
    }

    [Fact]
    public void The_check_reports_each_faulty_file_and_accepts_json_lines()
    {
        using var folder = Folder();
        // One JSON value per line with a blank line between: not a single JSON document, yet it
        // must pass.
        folder.Write("levels.json", "{\"a\":1}\n\n{\"b\":2}\n");
        folder.Write("broken.json", "{\"a\":1}\n{oops\n");
        folder.Write("rooms/bad.json", """{ "name": "Room", "components": [ { "type": "NoSuchThing" } ] }""");
        var faults = folder.Library.CheckAll();
        // The exact count also shows that levels.json and the valid files from Folder add no fault
        // of their own.
        Assert.Equal(2, faults.Count);
        Assert.Contains(faults, f => f.StartsWith("broken.json: line 2", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("rooms/bad.json", StringComparison.Ordinal));
    }
}
