/*
 * Checks the shipped bottle catalogue and the rules by which BottlesSettings loads and searches
 * one. Tests of the shipped data share a single loaded Catalogue, while tests of lookup order,
 * defaults and faults feed small JSON texts to Load. The unlock tests also need a saved game, so
 * they call SaveStore.Fresh before anything touches GameData.Instance.
 */
using System.Text.Json;
using Upright.Engine.Content;
using Upright.Game.Data;
using Xunit;

namespace Upright.Tests.Game.Data;

public sealed class BottlesSettingsTests
{
    /// <summary>
    /// Loaded once and only read by the tests. If the file cannot be loaded, the tests that use
    /// this field fail with a type initialisation error.
    /// </summary>
    private static readonly BottlesSettings Catalogue = BottlesSettings.FromFile(ContentFolder.PathOf("data/BottlesSettings.json"));

    private static IEnumerable<BottleData> AllEntries => Catalogue.bottleList.Concat(Catalogue.premiumBottleList);

    [Fact]
    public void CatalogueListsEveryModelOnceWithItsOwnTemplate()
    {
        // Both sides are sorted, so list order is free, but a missing type or one listed twice
        // makes the sequences differ.
        Assert.Equal(Enum.GetValues<EBottleType>().Order(), AllEntries.Select(b => b.bottleType).Order());
        Assert.Equal(27, AllEntries.Select(b => b.bottleTemplate).Distinct().Count());
        foreach (var entry in AllEntries)
        {
            Assert.StartsWith("bottles/", entry.bottleTemplate);
            // Templates are paths relative to the content folder without an extension, hence the
            // added .json.
            Assert.True(File.Exists(ContentFolder.PathOf(entry.bottleTemplate + ".json")), $"{entry.bottleType}: no file for {entry.bottleTemplate}");
        }
    }

    [Fact]
    public void GroupsFillTheShopPages()
    {
        var forCurrency = Catalogue.bottleList.Where(b => b.groupType == EBottleGroupType.ForCurrency).ToList();
        var forAds = Catalogue.bottleList.Where(b => b.groupType == EBottleGroupType.ForAds).ToList();

        // Two pages of nine for gems, one page for videos.
        Assert.True(forCurrency.Count >= 18, $"{forCurrency.Count} gem bottles");
        Assert.InRange(forAds.Count, 1, 9);
        // The two counts have to add up to the whole list, so a regular entry of any other group
        // fails here.
        Assert.Equal(Catalogue.bottleList.Count, forCurrency.Count + forAds.Count);
        Assert.Equal(
            [EBottleType.BottlePremium1, EBottleType.BottlePremium2, EBottleType.BottlePremium3],
            Catalogue.premiumBottleList.Select(b => b.bottleType));
        Assert.All(Catalogue.premiumBottleList, b => Assert.Equal(EBottleGroupType.Premium, b.groupType));

        // Social-page bottles are gem bottles the shop actually shows.
        var social = Catalogue.bottleList.Where(b => b.isInstagram).ToList();
        Assert.True(social.Count >= 2, $"{social.Count} social-page bottles");
        // Eighteen is the two pages of nine. The place in the list decides what is shown, so
        // moving a social-page bottle behind the eighteenth gem bottle breaks this.
        Assert.All(social, b => Assert.Contains(b, forCurrency.Take(18)));
        Assert.False(Catalogue.GetBottleData(EBottleType.BottleDefault)!.isInstagram);
    }

    [Theory]
    [InlineData(EBottleType.BottleDefault, "bottles/water_tall", EBottleGroupType.ForCurrency, EBottleGroupType.ForCurrency)]
    [InlineData(EBottleType.Bottle10, "bottles/lava_jar", EBottleGroupType.ForCurrency, EBottleGroupType.ForCurrency)]
    [InlineData(EBottleType.Bottle19, "bottles/baby_bottle", EBottleGroupType.ForAds, EBottleGroupType.ForAds)]
    [InlineData(EBottleType.Bottle23, "bottles/ink_bottle", EBottleGroupType.ForAds, EBottleGroupType.ForAds)]
    [InlineData(EBottleType.BottlePremium1, "bottles/premium_gold", EBottleGroupType.Premium, EBottleGroupType.Unknown)]
    [InlineData(EBottleType.BottlePremium2, "bottles/premium_crystal", EBottleGroupType.Premium, EBottleGroupType.Unknown)]
    [InlineData(EBottleType.BottlePremium3, "bottles/premium_neon", EBottleGroupType.Premium, EBottleGroupType.Unknown)]
    public void LookupsGiveTheModelAndGroup(EBottleType type, string template, EBottleGroupType group, EBottleGroupType regularGroup)
    {
        var entry = Catalogue.GetBottleData(type);

        Assert.NotNull(entry);
        Assert.Equal((type, template, group), (entry.bottleType, entry.bottleTemplate, entry.groupType));
        Assert.Equal(regularGroup, Catalogue.GetBottleGroupType(type));
    }

    [Fact]
    public void ContentLibraryReadsTheSameCatalogue()
    {
        var library = new ContentLibrary(ContentFolder.Root);

        var asset = library.LoadAsset<BottlesSettings>("data/BottlesSettings");

        // Flattens the entries to text so that the two separately loaded catalogues are compared
        // by content and not by reference.
        static string Describe(BottlesSettings s) => string.Join("; ",
            s.bottleList.Concat(s.premiumBottleList).Select(b => $"{b.bottleType} {b.bottleTemplate} {b.groupType} {b.isInstagram}"));
        Assert.Equal(Describe(Catalogue), Describe(asset));
    }

    [Fact]
    public void RegularListWinsAndFirstMatchWins()
    {
        var settings = BottlesSettings.Load("""
            {
              "bottleList": [
                {"bottleType": "Bottle4", "bottleTemplate": "a", "groupType": "ForCurrency"},
                {"bottleType": "BottlePremium1", "bottleTemplate": "b", "groupType": "ForAds"},
                {"bottleType": "Bottle4", "bottleTemplate": "c", "groupType": "ForAds"}
              ],
              "premiumBottleList": [
                {"bottleType": "BottlePremium1", "bottleTemplate": "d", "groupType": "Premium"},
                {"bottleType": "BottlePremium2", "bottleTemplate": "e", "groupType": "Premium"}
              ]
            }
            """);

        Assert.Equal("a", settings.GetBottleData(EBottleType.Bottle4)?.bottleTemplate);
        Assert.Equal(EBottleGroupType.ForCurrency, settings.GetBottleGroupType(EBottleType.Bottle4));
        Assert.Equal("b", settings.GetBottleData(EBottleType.BottlePremium1)?.bottleTemplate);
        Assert.Equal("e", settings.GetBottleData(EBottleType.BottlePremium2)?.bottleTemplate);
        Assert.Equal(EBottleGroupType.Unknown, settings.GetBottleGroupType(EBottleType.BottlePremium2));
        // A type in neither list gives null data and the Unknown group, not an exception.
        Assert.Null(settings.GetBottleData(EBottleType.Bottle9));
        Assert.Equal(EBottleGroupType.Unknown, settings.GetBottleGroupType(EBottleType.Bottle9));
    }

    [Fact]
    public void NewEntryHasEveryFieldEmpty()
    {
        // An empty object is a valid entry, and its template is an empty string, not null.
        var entry = BottlesSettings.Load("""{"bottleList": [{}]}""").bottleList[0];

        Assert.Equal((EBottleType.BottleDefault, "", EBottleGroupType.Unknown, false),
            (entry.bottleType, entry.bottleTemplate, entry.groupType, entry.isInstagram));
    }


    [Theory]
    [InlineData(null, true)]
    [InlineData(EBottleType.Bottle9, false)]
    [InlineData(EBottleType.Bottle3, false)]
    [InlineData(EBottleType.Bottle19, true)]
    public void AllForMoneyUnlockedNeedsEveryGemBottleIncludingSocialOnes(EBottleType? leftLocked, bool expected)
    {
        // Starts from a new player's save, so gem bottles other than the default one are locked
        // until the loop unlocks them. The catalogue is handed no save and has to look at the same
        // current one.
        SaveStore.Fresh();
        var data = GameData.Instance;
        foreach (var b in Catalogue.bottleList.Where(b => b.groupType == EBottleGroupType.ForCurrency && b.bottleType != leftLocked))
            data.SetIsUnlockedBottle(b.bottleType, true);
        // Video bottles play no part.
        data.SetIsUnlockedBottle(EBottleType.Bottle19, false);

        Assert.Equal(expected, Catalogue.IsAllBottleForMoneyUnlocked());
    }

    [Fact]
    public void NoGemBottlesCountsAsAllUnlocked()
    {
        SaveStore.Fresh();
        var settings = BottlesSettings.Load("""{"bottleList": [{"bottleType": "Bottle19", "groupType": "ForAds"}]}""");

        // With no gem bottle in the list there is nothing left to unlock, so the answer is true
        // although the video bottle is locked.
        Assert.True(settings.IsAllBottleForMoneyUnlocked());
    }

    [Theory]
    [InlineData("""{"bottleList": [{"bottleType": "Bottle99"}]}""")]
    [InlineData("""{"bottleList": [{"bottleType": 3}]}""")]
    [InlineData("""{"bottleList": [{"botleType": "Bottle3"}]}""")]
    [InlineData("""{"bottleList": [null]}""")]
    [InlineData("""{"bottles": []}""")]
    [InlineData("""{"bottleList": [{"groupType": "Gems"}]}""")]
    [InlineData("""null""")]
    [InlineData("""{"bottleList": [""")]
    [InlineData("""{"bottleList": [{"bottleType": "3"}]}""")]
    [InlineData("""{"bottleList": [{"isInstagram": "yes"}]}""")]
    [InlineData("""{"bottleList": [{"bottleTemplate": 7}]}""")]
    [InlineData("""{"bottleList": {}}""")]
    public void FaultyCatalogueFailsToLoad(string json)
    {
        Assert.ThrowsAny<JsonException>(() => BottlesSettings.Load(json));
    }

    [Fact]
    public void FileFaultNamesTheFile()
    {
        // The random name keeps parallel runs from sharing a file, and the finally block removes
        // it even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"catalogue-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """{"bottleList": [{"bottleType": "Nope"}]}""");
        try
        {
            // The parser knows nothing of files, so FromFile has to put the path into the message
            // while keeping the exception type.
            var e = Assert.Throws<JsonException>(() => BottlesSettings.FromFile(path));
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
