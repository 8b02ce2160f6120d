using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Platform;

namespace Upright.Game.Levels;

/// <summary>
/// Sits on the root of every room template and tells the level builder where the
/// room joins its neighbours, where the bottle may stand, where the finish goes and
/// whether a revive may resume in it. Markers are plain child objects; only their
/// positions matter. The level runs along +x, so rooms are joined by translation only.
/// </summary>
public sealed class RoomDef : Component
{
    /// <summary>Joins the end of the previous room; a direct child of the root.</summary>
    [Designer] public Transform? startPoint;

    /// <summary>Where the next room's start point goes; a direct child of the root.</summary>
    [Designer] public Transform? endPoint;

    /// <summary>Where the bottle stands when the level starts or resumes here; parent of the checkpoint marker.</summary>
    [Designer] public Transform? spawnPoint;

    /// <summary>Where the finish goes when this room ends a level; without it a finish room follows.</summary>
    [Designer] public Transform? finishPos;

    /// <summary>Finer resume positions for a revive, used instead of the spawn marker.</summary>
    [Designer] public Transform[]? savePoints;

    private Transform? checkpoint;

    [Designer] public bool canBeSpawnRoom;

    /// <summary>Read by the catalogue tool only: whether a generated level may end in this room.</summary>
    [Designer] public bool canBeLastRoom;

    /// <summary>
    /// Authoring data for the catalogue tool, 1 (easiest) to 5 (hardest); random levels
    /// put harder rooms later. The game itself never reads it.
    /// </summary>
    [Designer] public int difficulty = MinDifficulty;

    public const int MinDifficulty = 1;

    public const int MaxDifficulty = 5;

    /// <summary>
    /// World position of the spawn marker. A room without one (an empty or finish room)
    /// answers with its start point, so scans along the level never trip over it.
    /// </summary>
    public Vector3 SpawnPointPos => spawnPoint is not null ? spawnPoint.Position : Transform.Position + StartPointLocalPos;

    /// <summary>Root position plus the end marker's offset; the marker's own world position is not used.</summary>
    public Vector3 EndPointPos => Transform.Position + EndPointLocalPos;

    public Vector3 EndPointLocalPos => Required(endPoint, nameof(endPoint)).LocalPosition;

    public Vector3 StartPointLocalPos => Required(startPoint, nameof(startPoint)).LocalPosition;

    /// <summary>Moves the room, by translation only, so that its start point lies on <paramref name="stickPosition"/>.</summary>
    public void PlaceOnPosition(Vector3 stickPosition) => Transform.Position = stickPosition - StartPointLocalPos;

    public void ShowSpawnPoint() => spawnPoint?.GameObject.SetActive(true);

    public void HideSpawnPoint() => spawnPoint?.GameObject.SetActive(false);

    /// <summary>
    /// Gives the room its checkpoint marker, once: a copy of <paramref name="checkpointTemplate"/>
    /// under the spawn marker, at the spawn point's x but at the root's height and depth.
    /// Called by the room's checkpoint creator while the room is being cloned.
    /// </summary>
    public void AddCheckpoint(GameObject? checkpointTemplate)
    {
        if (checkpoint is not null && checkpoint.GameObject.IsAlive)
            return;
        if (checkpointTemplate is null)
        {
            World.Log.Warning($"[RoomDef::AddCheckpoint] room \"{GameObject.Name}\" got no checkpoint template; no checkpoint marker");
            return;
        }
        if (spawnPoint is null)
        {
            // Nowhere to hang it; the room still works, it only shows no checkpoint.
            World.Log.Warning($"[RoomDef::AddCheckpoint] room \"{GameObject.Name}\" has no spawnPoint; no checkpoint marker");
            return;
        }

        // A template never gets one: its components do not run, and templates are not changed.
        checkpoint = World.Instantiate(checkpointTemplate, spawnPoint).Transform;
        var s = spawnPoint.LocalPosition;
        checkpoint.LocalPosition = new Vector3(0, -s.Y, -s.Z);
    }

    /// <summary>
    /// What is wrong with this room's markers for the level builder, or null when nothing is:
    /// start and end are required and must be direct children of the root, and the root
    /// must not be rotated or scaled, because their local offsets are used as world offsets.
    /// </summary>
    public string? FindMarkerFault()
    {
        var faults = new List<string>();
        foreach (var (marker, name) in new[] { (startPoint, nameof(startPoint)), (endPoint, nameof(endPoint)) })
        {
            if (marker is null)
                faults.Add($"{name} is not set");
            else if (marker.Parent != Transform)
                faults.Add($"{name} (\"{marker.GameObject.Path}\") is not a direct child of the room root");
        }
        if (Transform.LocalRotation != Quaternion.Identity)
            faults.Add("the room root is rotated");
        if (Transform.LocalScale != Vector3.One)
            faults.Add("the room root is scaled");
        if (difficulty is < MinDifficulty or > MaxDifficulty)
            faults.Add($"difficulty {difficulty} is outside {MinDifficulty} to {MaxDifficulty}");
        return faults.Count == 0 ? null : string.Join("; ", faults);
    }

    private Transform Required(Transform? marker, string name) =>
        marker ?? throw new InvalidOperationException($"Room \"{GameObject.Name}\" has no {name} marker; every room template needs one.");
}
