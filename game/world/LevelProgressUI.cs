using System.Globalization;
using Upright.Engine.Core;
using Upright.Game.Flow;

namespace Upright.Game.World;

/// <summary>
/// The progress display of the play screen: the number of the level in play and of the
/// next one, counted from 1, and a bar filled to the level's progress fraction. It reads
/// the progress record the gameplay controller shares.
/// </summary>
public sealed class LevelProgressUI : Component
{
    /// <summary>Text of the label of the level in play.</summary>
    public string LabelA { get; private set; } = "";

    /// <summary>Text of the label of the next level.</summary>
    public string LabelB { get; private set; } = "";

    /// <summary>Fill of the progress bar, 0 to 1.</summary>
    public float FillAmount { get; private set; }

    /// <summary>Raised after the labels or the fill changed, for the widgets that show them.</summary>
    public event Action? Changed;

    private static LevelProgressControl? Progress => GamePlayControl.Instance?.ProgressControl;

    protected override void Start() => LevelStart();

    public void LevelStart()
    {
        int level = Progress?.CurrentLevel ?? 0;
        LabelA = (level + 1).ToString(CultureInfo.InvariantCulture);
        LabelB = (level + 2).ToString(CultureInfo.InvariantCulture);
        Changed?.Invoke();
    }

    protected override void Update()
    {
        float fill = Progress?.CurrentProgressNormalized ?? 0f;
        if (fill == FillAmount)
            return;
        FillAmount = fill;
        Changed?.Invoke();
    }
}
