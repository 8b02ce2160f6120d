using Upright.Engine.Ads;
using Upright.Engine.UI;
using Upright.Game.UI;
using Xunit;

namespace Upright.Tests.Game.UI;

/// <summary>
/// The gem counters and the HUD's level circles of the shipped screens hold the numbers a
/// long game reaches (five-digit gem balances, three- and four-digit levels) on one line and
/// inside their boxes, at the window sizes a player uses.
/// </summary>
public class CounterFitTests
{
    private const int Gems = 48350;

    public static TheoryData<int, int, int> Sizes => new()
    {
        { 540, 960, 298 },
        { 360, 640, 998 },
        { 1600, 900, 120 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Gem_counters_and_level_circles_hold_big_numbers_inside_their_boxes(int width, int height, int level)
    {
        using var rig = new ScreensRig(level: level, gems: Gems, width: width, height: height, ads: AdMode.Off).Started();
        string gems = Gems.ToString(System.Globalization.CultureInfo.InvariantCulture);

        AssertFits(rig, "the menu", gems);

        UIManager.ShowScreen(EScreenType.ShopScreen);
        rig.Host.Step();
        AssertFits(rig, "the shop", gems);
        UIManager.GoBack();
        rig.Host.Step();

        rig.Play();
        // The HUD fades in.
        rig.Seconds(1f);
        AssertFits(rig, "the play HUD", gems, (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            (level + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));

        rig.Land(3);
        rig.Crash();
        rig.Host.Step();
        Assert.Same(rig.Revive, rig.Top);
        AssertFits(rig, "the revive offer", gems);

        rig.Revive.OnNoThanksBtnClick();
        rig.Host.Step();
        Assert.Same(rig.LevelEnd, rig.Top);
        AssertFits(rig, "the level end", gems);
    }

    /// <summary>Every shown label reading one of <paramref name="values"/> is one line that stays inside its rectangle.</summary>
    private static void AssertFits(ScreensRig rig, string where, params string[] values)
    {
        var draw = rig.UISystem.DrawList;
        int checkedLabels = 0;
        foreach (var text in rig.World.FindObjectsOfType<UIText>())
        {
            if (!text.GameObject.ActiveInHierarchy || !values.Contains(text.Text))
                continue;
            checkedLabels++;
            var box = text.GetComponent<UIRect>()!.ScreenRect;
            string name = text.GameObject.Name + " under " + text.Transform.Parent?.GameObject.Name;
            Assert.True(text.Lines.Count == 1, $"{where}: {name} breaks \"{text.Text}\" into {string.Join(" / ", text.Lines)}");
            var drawn = draw.OfKind(UIDrawKind.Text).Where(c => c.Text == text.Text && box.Contains(c.Rect.Center)).ToList();
            Assert.NotEmpty(drawn);
            foreach (var c in drawn)
            {
                Assert.True(c.Rect.X >= box.X - 0.5f && c.Rect.XMax <= box.XMax + 0.5f,
                    $"{where}: \"{c.Text}\" ({c.Rect.X:0}..{c.Rect.XMax:0}) runs out of {name} ({box.X:0}..{box.XMax:0})");
            }
        }
        Assert.True(checkedLabels >= values.Length, $"{where}: found {checkedLabels} labels for {string.Join(", ", values)}");
    }
}
