/*
 * Plays the bottle shop from end to end in the real program. A test writes a saved game into a
 * temporary folder, runs the program on that folder with taps scripted by frame number, and judges
 * what is left when it exits. Save has to come before Run, because the program picks its save up
 * from that data folder. One test counts colours in the screenshot; the other reads back the save
 * and the log.
 */
using System.Text.Json;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop;

/// <summary>The shop in the real window under a virtual display, played by scripted taps at 540 × 960.</summary>
public sealed class WindowShopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so neither test can find the save or
    /// log of the other.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // Where the shop's parts are at 540 x 960 with the banner up.
    private const string ShopButton = "105x745";
    private const string UnlockButton = "97x195";
    private const string NextPage = "395x805";
    private const string FirstTile = "116x410";
    private const string CloseButton = "55x57";

    /// <summary>A player's saved game at level 0 with <paramref name="gems"/>, the given bottles unlocked and the current one.</summary>
    private void Save(int gems, int current, params int[] unlocked)
    {
        // Bottles 0, 22, 23 and 24 are open whatever the caller passes, so the unlocked list only
        // names extra ones. The rest of the 27 start locked with no videos counted.
        var states = Enumerable.Range(0, 27).Select(i => new
        {
            bottleType = i,
            isUnlocked = i is 0 or 22 or 23 or 24 || unlocked.Contains(i),
            adsShowed = 0,
        });
        var document = JsonSerializer.Serialize(new { Gems = gems, CurrentLevel = 0, ConsentDialogShown = true, bottlesStates = states, CurrentBottle = current });
        // The save is JSON held as a string inside another JSON object. It is serialised twice
        // here and must be parsed twice when read back.
        File.WriteAllText(Path.Combine(folder.Path, "prefs.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["GameData_save_v001"] = document }));
    }

    private ProgramRunner.Result Run(int frames, string taps, string shot) =>
        ProgramRunner.Run(["--frames", frames.ToString(), "--screenshot", shot, "--data-dir", folder.Path, "--ads", "instant", "--seed", "1", "--taps", taps], window: true);

    /// <summary>
    /// Looks at the square from (x0, y0) up to but not including x0 + size and y0 + size, so a size
    /// of 100 tests 10,000 pixels. Alpha is ignored.
    /// </summary>
    private static int Count(PngImage image, int x0, int y0, int size, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + size; y++)
        {
            for (int x = x0; x < x0 + size; x++)
            {
                var (r, g, b, _) = image.Pixel(x, y);
                if (match(r, g, b))
                    n++;
            }
        }
        return n;
    }

    private void Keep(string shot, string name)
    {
        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        File.Copy(shot, Path.Combine(artefacts, name), overwrite: true);
    }

    [Fact]
    public void The_shop_draws_the_preview_and_the_tiles_as_3D_bottles()
    {
        // The juice bottle (orange) is current; the second tile is a locked bottle, a black silhouette.
        Save(2350, current: 6, unlocked: 6);
        var shot = folder.File("shop.png");
        var result = Run(70, "20@" + ShopButton, shot);
        Assert.True(result.ExitCode == 0, result.Stderr + result.Stdout);
        // The picture is copied out before the pixel checks, so it can be looked at when one of
        // them fails.
        Keep(shot, "shop_models.png");

        var image = PngImage.Load(shot);
        // The limit below is 800 of this square's 10,000 pixels, or 8%; the silhouette needs 500
        // of 3,600, about 14%.
        int orange = Count(image, 220, 140, 100, (r, g, b) => r > 200 && g is > 100 and < 190 && b < 90);
        int black = Count(image, 240, 380, 60, (r, g, b) => r + g + b < 40);
        Assert.True(orange > 800, $"the preview shows {orange} pixels of the juice bottle");
        Assert.True(black > 500, $"the locked tile shows {black} pixels of its silhouette");
    }

    [Fact]
    public void Gems_and_videos_unlock_bottles_and_the_chosen_one_is_saved_and_played()
    {
        Save(1050, current: 0);
        var shot = folder.File("play.png");
        // Open the shop, unlock with gems, go to the video page, watch four videos for its first
        // bottle, choose it, close the shop and play.
        var taps = string.Join(',',
            "20@" + ShopButton, "45@" + UnlockButton, "70@" + NextPage, "100@" + NextPage,
            "130@" + FirstTile, "150@" + FirstTile, "170@" + FirstTile, "190@" + FirstTile, "210@" + FirstTile,
            "235@" + CloseButton, "260");
        var result = Run(300, taps, shot);
        Assert.True(result.ExitCode == 0, result.Stderr + result.Stdout);
        Keep(shot, "shop_chosen_in_play.png");

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder.Path, "prefs.json")));
        using var save = JsonDocument.Parse(prefs.RootElement.GetProperty("GameData_save_v001").GetString()!);
        var game = save.RootElement;
        // The gem unlock costs 1,000: 1,050 in the save leaves 50.
        Assert.Equal(50, game.GetProperty("Gems").GetInt32());
        Assert.Equal(18, game.GetProperty("CurrentBottle").GetInt32());
        var states = game.GetProperty("bottlesStates").EnumerateArray().ToDictionary(s => s.GetProperty("bottleType").GetInt32());
        // Just one of bottles 1 to 8 may be open, but which one is left free.
        Assert.Single(Enumerable.Range(1, 8), i => states[i].GetProperty("isUnlocked").GetBoolean());
        Assert.True(states[18].GetProperty("isUnlocked").GetBoolean());
        Assert.Equal(4, states[18].GetProperty("adsShowed").GetInt32());

        var log = File.ReadAllText(Path.Combine(folder.Path, "upright.log"));
        Assert.Contains("[UIM] GameControl listen change: GamePlay old:MainMenu", log);
    }
}
