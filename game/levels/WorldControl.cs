using System.Numerics;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Game.Bottle;
using Upright.Game.Data;
using Upright.Game.Flow;

namespace Upright.Game.Levels;

/// <summary>
/// Builds the level in play: an empty room, the level's rooms joined end to start
/// along x, a finish (on the last room's marker, or in a finish room of its own), and
/// another empty room; closes the home past both ends with scenery; puts the in-world
/// title by the start and records where the bottle starts. Restarts rebuild the same kind of level; a revive also picks the
/// checkpoint nearest behind the bottle.
/// </summary>
public sealed class WorldControl : Component
{
    [Designer] public List<GameObject> roomsTemplates = new();
    [Designer] public RandomRooms? randomRooms;
    [Designer] public GameObject? emptyRoomTemplate;
    [Designer] public GameObject? finishRoomTemplate;
    [Designer] public GameObject? finishTemplate;
    [Designer] public GameObject? titleTemplate;
    [Designer] public GameObject? CheckpointTemplate;
    // Scenery past the first room's start and the last room's end, so no window looks out of the home.
    [Designer] public GameObject? beforeLevelTemplate;
    [Designer] public GameObject? afterLevelTemplate;

    private List<RandomLevel?> randomLevels = new();
    private Vector3 lastSpawnedPosition;
    private readonly List<RoomDef> rooms = new();
    private bool warnedMissingEntry;
    private bool keepTitleAway;

    /// <summary>The current world's WorldControl, set while it lives.</summary>
    public static WorldControl? Instance => World.InstanceOf<WorldControl>();

    /// <summary>Where the next spawn or revive puts the bottle.</summary>
    public Vector3 LastCheckpoint { get; private set; }

    /// <summary>The placed rooms of the level, in order along x.</summary>
    public IReadOnlyList<RoomDef> Rooms => rooms;

    /// <summary>The in-world title; made on the first build and kept.</summary>
    public GameObject? Title { get; private set; }

    /// <summary>The scenery before the first room and after the last; made on the first build and kept.</summary>
    public GameObject? BeforeLevel { get; private set; }

    /// <inheritdoc cref="BeforeLevel"/>
    public GameObject? AfterLevel { get; private set; }

    public SceneType CurrentSceneType { get; private set; }

    public int RandomLevelsCount => randomLevels.Count;

    public List<string> RandomRoomsTemplates => randomRooms?.templates ?? new List<string>();

    protected override void Awake()
    {
        World.Instances.Set(this);
        rooms.Clear();
        randomLevels = World.GetService<ContentLibrary>() is { } content ? RandomLevelsData.Load(content, World.Log) : new List<RandomLevel?>();
    }

    protected override void OnDestroy()
    {
        World.Instances.Clear(this);
    }

    /// <summary>Replaces the catalogue, for tests that build levels without a catalogue file.</summary>
    internal void SetRandomLevels(IEnumerable<RandomLevel?> levels) => randomLevels = levels.ToList();

    public void SetupScene()
    {
        int level = GameData.Instance.CurrentLevel;
        CurrentSceneType = level >= roomsTemplates.Count ? SceneType.Random : SceneType.Regular;
        if (CurrentSceneType == SceneType.Random)
            SetupRandomScene();
        else
            SetupRegularScene();
    }

    public void RestartLevel()
    {
        if (CurrentSceneType == SceneType.Random)
            SetupRandomScene();
        else
            SetupRegularScene();
    }

    public void ReviveLevel()
    {
        // The title left as the attempt began; the level built again for the revive keeps it away.
        keepTitleAway = true;
        try
        {
            RestartLevel();
        }
        finally
        {
            keepTitleAway = false;
        }
        var bottle = BottleControl.Instance;
        if (bottle is null)
            return;
        if (ChooseCheckpoint(rooms, bottle.Transform.Position.X) is { } checkpoint)
            LastCheckpoint = checkpoint;
    }

    /// <summary>
    /// The resume point behind <paramref name="bottleX"/>: the last room whose spawn point is
    /// behind it and that allows revives, at its last save point behind the bottle, else at its
    /// spawn point (a crash before the room's first save point resumes at the room's start, not
    /// at the level's). Null when there is no such room.
    /// </summary>
    public static Vector3? ChooseCheckpoint(IReadOnlyList<RoomDef> placed, float bottleX)
    {
        for (int k = placed.Count - 1; k >= 0; k--)
        {
            var room = placed[k];
            if (!(room.SpawnPointPos.X < bottleX) || !room.canBeSpawnRoom)
                continue;
            var savePoints = room.savePoints;
            if (savePoints is null || savePoints.Length == 0)
                return room.SpawnPointPos;
            for (int i = savePoints.Length - 1; i >= 0; i--)
            {
                if (savePoints[i] is { } point && point.Position.X < bottleX)
                    return point.Position;
            }
            return room.SpawnPointPos;
        }
        return null;
    }

    public void ClearWorld()
    {
        lastSpawnedPosition = Vector3.Zero;
        ReleaseBottle();
        foreach (var room in rooms)
            World.Destroy(room.GameObject);
        rooms.Clear();
    }

    // A prop that carries the bottle parents it; taking it out first keeps it from going
    // down with the room it was riding in.
    private void ReleaseBottle()
    {
        var bottle = BottleControl.Instance?.Transform;
        if (bottle?.Parent is null)
            return;
        foreach (var room in rooms)
        {
            for (var t = bottle.Parent; t is not null; t = t.Parent)
            {
                if (t == room.Transform)
                {
                    bottle.SetParent(null, keepWorld: true);
                    return;
                }
            }
        }
    }

    private void SetupRegularScene()
    {
        ClearWorld();
        AddEmptyRoom();
        int i = Math.Min(GameData.Instance.CurrentLevel, roomsTemplates.Count - 1);
        if (i >= 0)
        {
            var room = AddRoomWithoutPool(Clone(roomsTemplates[i], $"roomsTemplates[{i}]"));
            AddFinish(room);
        }
        else
        {
            World.Log.Error("[WorldControl::SetupRegularScene] There are no regular rooms to build a level from.");
        }
        AddEmptyRoom();
        FinishBuild();
    }

    private void SetupRandomScene()
    {
        int level = GameData.Instance.CurrentLevel;
        var entry = CatalogueEntry(level);
        if (entry is null)
        {
            // Nothing in the catalogue can be built: the last regular room still gives a level.
            SetupRegularScene();
            return;
        }
        ClearWorld();
        AddEmptyRoom();
        var indexes = entry.roomsIndexes;
        for (int k = 0; k < indexes.Length; k++)
        {
            var template = (randomRooms ?? throw new InvalidOperationException("WorldControl has no randomRooms set.")).GetRoom(indexes[k]);
            var room = AddRoomWithoutPool(World.Instantiate(template.GameObject));
            if (k == indexes.Length - 1)
                AddFinish(room);
        }
        AddEmptyRoom();
        FinishBuild();
    }

    /// <summary>
    /// The catalogue entry of <paramref name="level"/>; past the end of the catalogue, or
    /// on an entry without rooms, the nearest usable entry before it, with one warning.
    /// </summary>
    private RandomLevel? CatalogueEntry(int level)
    {
        int index = Math.Min(level, randomLevels.Count - 1);
        while (index >= 0 && randomLevels[index] is not { roomsIndexes.Length: > 0 })
            index--;
        if (index != level && !warnedMissingEntry)
        {
            warnedMissingEntry = true;
            World.Log.Warning(index >= 0
                ? $"[WorldControl::SetupRandomScene] Level {level} has no rooms in the catalogue of {randomLevels.Count} levels; level {index} is built instead."
                : $"[WorldControl::SetupRandomScene] Level {level} has no rooms in the catalogue of {randomLevels.Count} levels; the last regular level is built instead.");
        }
        return index >= 0 ? randomLevels[index] : null;
    }

    private void FinishBuild()
    {
        LastCheckpoint = rooms.Count > 1 ? rooms[1].SpawnPointPos : Vector3.Zero;
        AddTitle(LastCheckpoint);
        if (rooms.Count > 0)
        {
            BeforeLevel = PlaceLevelEnd(BeforeLevel, beforeLevelTemplate, rooms[0].Transform.Position + rooms[0].StartPointLocalPos);
            AfterLevel = PlaceLevelEnd(AfterLevel, afterLevelTemplate, rooms[^1].EndPointPos);
        }
        if (!keepTitleAway)
            FlowSeams.Title?.Show();
    }

    private GameObject Clone(GameObject? template, string field) =>
        World.Instantiate(template ?? throw new InvalidOperationException($"WorldControl has no {field} set."));

    private RoomDef AddRoomWithoutPool(GameObject root)
    {
        var room = root.GetComponent<RoomDef>()
            ?? throw new InvalidOperationException($"Room \"{root.Name}\" has no RoomDef on its root object.");
        room.PlaceOnPosition(lastSpawnedPosition);
        lastSpawnedPosition = room.EndPointPos;
        int n = rooms.Count;
        if (n >= 2)
            room.ShowSpawnPoint();
        else if (n == 1)
            room.HideSpawnPoint();
        rooms.Add(room);
        return room;
    }

    private void AddEmptyRoom() => AddRoomWithoutPool(Clone(emptyRoomTemplate, nameof(emptyRoomTemplate)));

    private void AddFinish(RoomDef room)
    {
        if (room.finishPos is { } finishPos)
        {
            if (finishTemplate is null)
            {
                World.Log.Error("[WorldControl::AddFinish] WorldControl has no finishTemplate set; the level has no finish.");
                return;
            }
            var finish = World.Instantiate(finishTemplate, room.Transform);
            finish.Transform.Position = finishPos.Position;
        }
        else
        {
            AddFinishRoom();
        }
    }

    private void AddFinishRoom()
    {
        var root = Clone(finishRoomTemplate, nameof(finishRoomTemplate));
        var room = root.GetComponent<RoomDef>()
            ?? throw new InvalidOperationException($"Finish room \"{root.Name}\" has no RoomDef on its root object.");
        // Without its own marker the finish room would ask for another finish room, endlessly.
        if (room.finishPos is null)
            World.Log.Error($"[WorldControl::AddFinishRoom] Finish room \"{root.Name}\" has no finishPos; the level has no finish.");
        else
            AddFinish(room);
        AddRoomWithoutPool(root);
    }

    // Only moved and repainted on later builds: it has no colliders, so play never meets it.
    private GameObject? PlaceLevelEnd(GameObject? made, GameObject? template, Vector3 at)
    {
        if (template is null)
            return null;
        if (made is null)
            made = World.Instantiate(template);
        else
            foreach (var block in made.GetComponentsInChildren<RoomBlock>())
                block.Repaint();
        made.Transform.Position = at;
        return made;
    }

    private void AddTitle(Vector3 spawnPosition)
    {
        if (Title is null)
        {
            if (titleTemplate is null)
                return;
            Title = World.Instantiate(titleTemplate);
        }
        var p = Title.Transform.Position;
        Title.Transform.Position = new Vector3(spawnPosition.X + 1f, p.Y, p.Z);
    }
}
