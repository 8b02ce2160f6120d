/*
 * Checks where a grid layout puts its children on screen when some of them are hidden or being
 * destroyed.
 */
using System.Numerics;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.UI;

public class UIGridLayoutTests
{
    [Fact]
    public void Children_fill_rows_from_the_top_in_centred_columns_skipping_the_hidden_and_the_departing()
    {
        // 1080 × 1920 window: canvas units are pixels.
        var s = new UITestScene(1080, 1920);
        var grid = s.Add("Grid", size: new Vector2(1000, 900));
        var layout = grid.GameObject.AddComponent<UIGridLayout>();
        layout.cellSize = new Vector2(200, 100);
        layout.spacing = new Vector2(50, 20);
        layout.columns = 3;
        var cells = Enumerable.Range(0, 6).Select(i => s.Add("Cell" + i, grid)).ToList();
        cells[1].GameObject.SetActive(false);
        // Destroyed before the frame runs, so the layout has to leave this cell out as it does the
        // inactive one.
        s.World.Destroy(cells[2].GameObject);
        s.Frame();

        // The grid spans x 40..1040 and y 510..1410 on screen; three columns of 200 with 50 between are 700 wide.
        var shown = cells.Where(c => c.GameObject.ActiveSelf && c.GameObject.IsAlive).Select(c => c.ScreenRect).ToList();
        // Cells 0, 3, 4 and 5 close the gaps. Columns start at 40 + (1000 − 700) / 2 = 190; the
        // second row starts at 510 + 100 + 20 = 630, and its lone cell keeps the first column.
        Assert.Equal(new[]
        {
            new Rect(190, 510, 200, 100), new Rect(440, 510, 200, 100), new Rect(690, 510, 200, 100),
            new Rect(190, 630, 200, 100),
        }, shown);
    }
}
