using Upright.Engine.Core;

namespace Upright.Tests.Engine.Core;

/// <summary>A component that writes every lifecycle call into the journal of the test that runs it.</summary>
public class Probe : Component
{
    private static readonly AsyncLocal<List<string>?> journal = new();

    /// <summary>The journal of this test's flow of control, so tests running side by side keep their own.</summary>
    public static List<string> Journal => journal.Value ??= new();

    [Designer] public string label = "";

    [Designer] public int designerNumber;

    [Designer] public GameObject? target;

    [Designer] public Probe? partner;

    [Designer] public List<Transform> marks = new();

    public int runtimeCounter;

    private void Note(string what) => Journal.Add($"{label}.{what}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update() => Note("Update");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}

/// <summary>Overrides nothing: must never be called.</summary>
public sealed class Quiet : Component
{
}

public sealed class UpdateOnly : Component
{
    public int updates;

    protected override void Update() => updates++;
}
