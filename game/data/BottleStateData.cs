namespace Upright.Game.Data;

/// <summary>The saved state of one bottle model. Field order is the order in the saved document.</summary>
public sealed class BottleStateData
{
    public EBottleType bottleType;
    public bool isUnlocked;

    /// <summary>Rewarded videos watched to the end for this model.</summary>
    public int adsShowed;

    public BottleStateData()
    {
        isUnlocked = false;
        adsShowed = 0;
    }
}
