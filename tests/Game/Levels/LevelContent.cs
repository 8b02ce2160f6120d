/*
 * Writes a complete small game to a temporary folder, so tests can run the real content loading
 * and game loop on rooms of known sizes. The constructor turns RoomSketch values into room
 * templates, adds the random set, catalogue, props, sounds and scene, and then opens a
 * ContentLibrary on the folder. Files refer to each other by path and object name, so a name
 * changed in one place must be changed in the others too. Dispose deletes the folder, so the
 * library must no longer be needed by then.
 */
using Upright.Engine.Core;
using System.Text.Json.Nodes;
using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Game.Levels;

namespace Upright.Tests.Game.Levels;

/// <summary>
/// A scratch content folder holding a small game: room templates, a random room set
/// and catalogue, finish, checkpoint and title templates, short sounds and a scene
/// that wires the game's loop together.
/// </summary>
public sealed class LevelContent : IDisposable
{
    public static readonly RoomSketch Empty = new("empty", 4f, Spawn: 2f, CanSpawn: false, SpawnActive: false);
    public static readonly RoomSketch FinishRoom = new("finish_room", 6f, Spawn: 1f, Finish: 3f, CanSpawn: false);
    /// <summary>
    /// The position here is the level number: level 0 is regular0, with its own finish, and level 1
    /// is regular1, without one. Tests rely on that difference.
    /// </summary>
    public static readonly RoomSketch[] Regular =
    {
        new("regular0", 12f, Spawn: 2f, Finish: 8f),
        new("regular1", 12f, Spawn: 2f),
    };
    /// <summary>
    /// Between them these cover a room with save points, a plain one, one that may not be spawned
    /// in and one with a finish.
    /// </summary>
    public static readonly RoomSketch[] Random =
    {
        new("r0", 10f, Spawn: 2f, Saves: new[] { 4f, 7f }),
        new("r1", 10f, Spawn: 2f),
        new("r2", 8f, Spawn: 2f, CanSpawn: false),
        new("r3", 10f, Spawn: 2f, Finish: 6f),
    };
    /// <summary>
    /// Each entry lists positions in the random set: "[1,2,0]" means r1, r2, r0. The highest is 3,
    /// so a test passing a shorter random set needs a catalogue of its own.
    /// </summary>
    public static readonly string[] Catalogue = { "[0]", "[1]", "[0,1]", "[1,2,0]", "[3]" };

    public static readonly string[] SoundNames = { "level_done", "level_lose", "loudspeaker_01", "loudspeaker_02", "confetti", "bottle_jump", "bottle_crash", "bottle_land" };

    /// <param name="settings">Fields of the scene's feature switches, as JSON members ("reviveEnabled": false).</param>
    public LevelContent(RoomSketch[]? regular = null, string[]? catalogue = null, RoomSketch[]? random = null, string settings = "")
    {
        // Settings and RegularRooms must be set before Scene is read further down, since its text
        // is built from both.
        Settings = settings;
        // The fresh GUID gives each instance its own folder, so rigs running at the same time do
        // not overwrite each other's files.
        Root = Path.Combine(Path.GetTempPath(), "upright-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        RegularRooms = regular ?? Regular;
        WriteRoom(Empty);
        WriteRoom(FinishRoom);
        foreach (var room in RegularRooms)
            WriteRoom(room);
        foreach (var room in random ?? Random)
            WriteRoom(room, "rooms/random/");
        // The templates keep the order of the array, which is what the catalogue's indexes count
        // on.
        Write("data/RandomRooms.json", new JsonObject
        {
            ["$type"] = "RandomRooms",
            ["templates"] = new JsonArray((random ?? Random).Select(r => (JsonNode)("rooms/random/" + r.Name)).ToArray()),
        }.ToJsonString());
        // One JSON object per line, such as {"roomsIndexes":[0,1]}; a zero-length entry gives a
        // blank line. With an empty array the file is not written at all, which lets a test run
        // without a catalogue.
        if ((catalogue ?? Catalogue).Length > 0)
            Write("RandomLevels.json", string.Concat((catalogue ?? Catalogue).Select(c => c.Length == 0 ? "\n" : "{\"roomsIndexes\":" + c + "}\n")));
        WriteProps();
        foreach (var name in SoundNames)
            WriteSound(name, 0.2);
        Write("scenes/loop_test.json", Scene);
        // Opened last, when the files are already in place.
        Library = new ContentLibrary(Root);
    }

    public string Root { get; }

    public ContentLibrary Library { get; }

    public RoomSketch[] RegularRooms { get; }

    public string Settings { get; }

    /// <summary>
    /// The name is relative to Root and may hold folders, which are made as needed. An existing
    /// file is replaced, so a test can change one piece of the content.
    /// </summary>
    public void Write(string name, string text)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void WriteSound(string name, double seconds)
    {
        const int rate = 8000;
        // 0.2 seconds at 8000 samples a second gives 1600 samples; a fraction of a sample is
        // dropped.
        var samples = new short[(int)(seconds * rate)];
        // A 330 Hz sine with a peak of 6000, well within the 32767 a short can hold.
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(6000 * Math.Sin(2 * Math.PI * 330 * i / rate));
        var path = Path.Combine(Root, "sounds", name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavFile.Encode(samples, rate));
    }

    /// <summary>
    /// A reference to an object by its path from the template's root, or to a component on it when
    /// one is named; "." is the root itself. A new node is made per call because a JSON node can
    /// have only one parent.
    /// </summary>
    private static JsonObject Ref(string path, string? component = null)
    {
        var o = new JsonObject { ["ref"] = path };
        if (component is not null)
            o["component"] = component;
        return o;
    }

    private static JsonArray Vec(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Positions in a sketch are distances from StartX, so it is added to each of them. Optional
    /// parts add both a child object and the field that refers to it; a null part adds neither.
    /// </summary>
    private void WriteRoom(RoomSketch room, string folder = "rooms/")
    {
        var fields = new JsonObject
        {
            ["startPoint"] = Ref("Start"),
            ["endPoint"] = Ref("End"),
            ["canBeSpawnRoom"] = room.CanSpawn,
        };
        // The table is 1 high and centred at y -0.5, so its top lies at y 0. It runs from Start to
        // End: a room 12 long has its centre 6 past StartX.
        var children = new JsonArray
        {
            new JsonObject { ["name"] = "Start", ["position"] = Vec(room.StartX, 0, 0) },
            new JsonObject { ["name"] = "End", ["position"] = Vec(room.StartX + room.Length, 0, 0) },
            new JsonObject
            {
                ["name"] = "Table",
                ["position"] = Vec(room.StartX + room.Length / 2f, -0.5f, 0),
                ["components"] = new JsonArray(new JsonObject { ["type"] = "BoxCollider", ["fields"] = new JsonObject { ["size"] = Vec(room.Length, 1, 4) } }),
            },
        };
        // SpawnActive sets whether the marker object starts active; the spawnPoint reference is
        // written either way.
        if (room.Spawn is { } spawn)
        {
            fields["spawnPoint"] = Ref("Spawn");
            children.Add(new JsonObject { ["name"] = "Spawn", ["active"] = room.SpawnActive, ["position"] = Vec(room.StartX + spawn, room.SpawnY, room.SpawnZ) });
        }
        if (room.Finish is { } finish)
        {
            fields["finishPos"] = Ref("FinishPos");
            children.Add(new JsonObject { ["name"] = "FinishPos", ["position"] = Vec(room.StartX + finish, 1, 0) });
        }
        // Save points are numbered from 0, and field and children must use the same numbers: saves
        // at 4 and 7 become Save0 and Save1, both at the height of the table top.
        if (room.Saves is { } saves)
        {
            fields["savePoints"] = new JsonArray(saves.Select((_, i) => (JsonNode)Ref("Save" + i)).ToArray());
            for (int i = 0; i < saves.Length; i++)
                children.Add(new JsonObject { ["name"] = "Save" + i, ["position"] = Vec(room.StartX + saves[i], 0, 0) });
        }
        var json = new JsonObject
        {
            ["name"] = room.Name,
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "RoomDef", ["fields"] = fields },
                new JsonObject { ["type"] = "CheckpointCreator", ["fields"] = new JsonObject { ["room"] = Ref(".", "RoomDef") } }),
            ["children"] = children,
        };
        Write(folder + room.Name + ".json", json.ToJsonString());
    }

    private void WriteProps()
    {
        // The confetti object starts inactive and has no steady rate, so its particles come from
        // bursts alone. That gives a test a count of 0 before the finish and more after it.
        Write("props/finish.json", """
            { "name": "Finish",
              "components": [
                { "type": "BoxCollider", "fields": { "isTrigger": true, "size": [1, 4, 4] } },
                { "type": "FinishTrigger", "fields": { "confettis": { "ref": "Confetti", "component": "ParticleSystem" }, "confettisAmount": 40 } } ],
              "children": [ { "name": "Confetti", "active": false, "components": [
                { "type": "ParticleSystem", "fields": { "looping": false, "rateOverTime": 0, "startLifetime": [5, 5], "bursts": [ { "time": 0, "count": 100 } ] } } ] } ] }
            """);
        // Centred 1.5 up and 3 high, the trigger reaches from the checkpoint's base upwards
        // instead of half below it.
        Write("props/checkpoint.json", """
            { "name": "Checkpoint",
              "components": [
                { "type": "BoxCollider", "fields": { "isTrigger": true, "size": [0.4, 3, 3], "center": [0, 1.5, 0] } },
                { "type": "TweenAnimation", "fields": { "kind": "Scale", "from": [1, 1, 1], "to": [1.3, 1.3, 1.3], "duration": 0.3, "autoplay": false } },
                { "type": "Checkpoint", "fields": { "thisAnimator": { "ref": ".", "component": "TweenAnimation" } } } ] }
            """);
        Write("props/title.json", """{ "name": "Title", "position": [0, 3, -1] }""");
    }

    /// <summary>
    /// A plain raw string, so the JSON braces stand as they are and SETTINGS and ROOMS are filled
    /// in by Replace. The match is case-sensitive, which leaves names like GameSettings and
    /// roomsTemplates alone; settings text must not contain ROOMS, as that is replaced second. The
    /// floor's top is at y -2.5, below the tables, and it spans x -100 to 300. The backdrop is
    /// anchored to the whole screen, so a press anywhere reaches GamePlayControl, and a click
    /// GameManager.
    /// </summary>
    private string Scene => """
        { "name": "LoopTest",
          "children": [
            { "name": "Settings", "components": [ { "type": "GameSettings", "fields": { SETTINGS } } ] },
            { "name": "Floor", "layer": "Ground", "position": [100, -3, 0],
              "components": [ { "type": "BoxCollider", "fields": { "size": [400, 1, 10] } } ] },
            { "name": "World", "components": [ { "type": "WorldControl", "fields": {
                "roomsTemplates": [ ROOMS ],
                "randomRooms": { "asset": "data/RandomRooms" },
                "emptyRoomTemplate": { "template": "rooms/empty" },
                "finishRoomTemplate": { "template": "rooms/finish_room" },
                "finishTemplate": { "template": "props/finish" },
                "titleTemplate": { "template": "props/title" },
                "CheckpointTemplate": { "template": "props/checkpoint" } } } ] },
            { "name": "Bottle", "tag": "Player", "position": [0, 5, 0], "components": [
                { "type": "Rigidbody", "fields": { "mass": 1, "useGravity": false, "continuous": true, "constraints": "FreezePositionZ" } },
                { "type": "BoxCollider", "fields": { "size": [0.35, 1, 0.35], "friction": 0.9 } },
                { "type": "BottleControl", "fields": { "body": { "ref": "Bottle", "component": "Rigidbody" }, "box": { "ref": "Bottle", "component": "BoxCollider" } } } ] },
            { "name": "GamePlay", "components": [ { "type": "GamePlayControl", "fields": {
                "bottle": { "ref": "Bottle", "component": "BottleControl" } } } ] },
            { "name": "GameManager", "components": [ { "type": "GameManager", "fields": {
                "gamePlay": { "ref": "GamePlay", "component": "GamePlayControl" },
                "bottle": { "ref": "Bottle", "component": "BottleControl" },
                "world": { "ref": "World", "component": "WorldControl" },
                "loudspeakerSounds": [ "loudspeaker_01", "loudspeaker_02" ] } } ] },
            { "name": "Installer", "components": [ { "type": "DependencyInstaller", "fields": {
                "gameManager": { "ref": "GameManager", "component": "GameManager" },
                "gamePlayControl": { "ref": "GamePlay", "component": "GamePlayControl" } } } ] },
            { "name": "UI", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Backdrop", "components": [
                { "type": "UIRect", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
                { "type": "UIBackdrop", "fields": {
                  "onPointerDown": [ { "target": "/LoopTest/GamePlay", "component": "GamePlayControl", "method": "Backdrop_PointerDown" } ],
                  "onClick": [ { "target": "/LoopTest/GameManager", "component": "GameManager", "method": "BackDropClick" } ] } } ] } ] },
            { "name": "Cameras",
              "components": [ { "type": "CameraVipMode", "fields": { "standardCamera": { "ref": "Cameras/Standard" }, "vipCamera": { "ref": "Cameras/Vip" } } } ],
              "children": [
                { "name": "Standard", "position": [0, 2, -10], "components": [
                    { "type": "Camera" },
                    { "type": "CameraFollow", "fields": { "trackingObject": { "ref": "Bottle" }, "offset": [-1, 0, 0] } },
                    { "type": "CameraFovAdjuster", "fields": { "thisCamera": { "ref": "Cameras/Standard", "component": "Camera" } } } ] },
                { "name": "Vip", "active": false, "position": [0, 4, -12], "components": [
                    { "type": "Camera" },
                    { "type": "CameraFollow", "fields": { "trackingObject": { "ref": "Bottle" }, "offset": [-1, 0, 0] } } ] } ] }
          ] }
        """.Replace("SETTINGS", Settings).Replace("ROOMS", string.Join(", ", RegularRooms.Select(r => $"{{ \"template\": \"rooms/{r.Name}\" }}")));

    public void Dispose()
    {
        try
        {
            // A folder that is still in use or already gone raises an IOException, which is
            // ignored so that cleaning up does not fail a test; a second Dispose is therefore
            // harmless. Other exceptions still come through.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
