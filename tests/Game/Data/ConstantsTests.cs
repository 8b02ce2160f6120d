/*
 * Checks that the social page address is read from content, accepted only as an absolute https
 * address, and kept per world. Constants is read statically, so each test creates its world before
 * loading.
 */
using System.Text.Json;
using Upright.Engine.Core;
using Upright.Game.Data;
using Xunit;

namespace Upright.Tests.Game.Data;

public sealed class ConstantsTests
{
    [Fact]
    public void SocialPageAddressComesFromContentAndBelongsToTheWorldThatLoadedIt()
    {
        using var world = new World();
        Constants.LoadSettingsFromFile(world, ContentFolder.PathOf("data/Constants.json"));

        Assert.StartsWith("https://", Constants.INSTAGRAM_URL);
        Assert.True(Uri.IsWellFormedUriString(Constants.INSTAGRAM_URL, UriKind.Absolute));
        // A newly created world becomes the current one and has loaded nothing, so the address
        // reads as empty.
        using (new World())
            Assert.Equal("", Constants.INSTAGRAM_URL);
    }

    [Theory]
    [InlineData("""{"INSTAGRAM_URL": "javascript:alert(1)"}""")]
    [InlineData("""{"INSTAGRAM_URL": "file:///etc/passwd"}""")]
    [InlineData("""{"INSTAGRAM_URL": "http://upright.example/social"}""")]
    [InlineData("""{"INSTAGRAM_URL": "upright.example/social"}""")]
    [InlineData("""{"INSTAGRAM_URL": 5}""")]
    [InlineData("""{"INSTAGRAM_URL": "https://upright.example/social", "OTHER": "x"}""")]
    [InlineData("""{}""")]
    [InlineData("""[]""")]
    public void OnlyAnHttpsAddressIsAccepted(string json)
    {
        using var world = new World();
        Constants.LoadSettingsFromFile(world, ContentFolder.PathOf("data/Constants.json"));
        // Valid settings are loaded first, so the last assertion shows that a refused document
        // leaves the earlier value in place.
        var before = Constants.INSTAGRAM_URL;

        Assert.Throws<JsonException>(() => Constants.LoadSettings(world, json));
        Assert.Equal(before, Constants.INSTAGRAM_URL);
    }
}
