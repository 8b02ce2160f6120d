using System.Globalization;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.Flow;

namespace Upright.Game.Levels;

/// <summary>
/// The progress display of the play screen: the number of the level in play and of the
/// next one, counted from 1, and a bar filled to the level's progress fraction. It reads
/// the progress record the gameplay controller shares.
/// </summary>
public sealed class LevelProgressUI : Component
{
    /// <summary>Label of the level in play.</summary>
    [Designer] public UIText? labelA;

    /// <summary>Label of the next level.</summary>
    [Designer] public UIText? labelB;

    /// <summary>The bar; its fill amount shows the fraction covered.</summary>
    [Designer] public UIImage? levelProgress;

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
        if (labelA is not null)
            labelA.Text = LabelA;
        if (labelB is not null)
            labelB.Text = LabelB;
        Changed?.Invoke();
    }

    protected override void Update()
    {
        float fill = Progress?.CurrentProgressNormalized ?? 0f;
        if (levelProgress is not null)
            levelProgress.FillAmount = fill;
        if (fill == FillAmount)
            return;
        FillAmount = fill;
        Changed?.Invoke();
    }
}
