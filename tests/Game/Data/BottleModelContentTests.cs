/*
 * Reads the bottle model JSON files straight from the content folder and checks their structure,
 * without building any object from them. The file names drive a theory, so a model added to the
 * folder gets its own case without a change here. A second test compares the models with each
 * other and pins their number, which does have to be updated when a model is added.
 */
using System.Text.Json;
using Upright.Engine.Core;
using Xunit;

namespace Upright.Tests.Game.Data;

/// <summary>Checks the lathed bottle models against what the bottle's collider and the shop expect.</summary>
public sealed class BottleModelContentTests
{
    /// <summary>
    /// The order counts: the names are compared as a sequence with the lathed children in file
    /// order.
    /// </summary>
    private static readonly string[] Parts = ["Body", "Shoulder", "Neck", "Cap", "Label"];

    /// <summary>
    /// Sorted because the order in which GetFiles returns names is not guaranteed.
    /// </summary>
    private static IEnumerable<string> ModelNames() =>
        Directory.GetFiles(ContentFolder.PathOf("bottles"), "*.json").Select(p => Path.GetFileNameWithoutExtension(p)).Order();

    public static TheoryData<string> Models() => new(ModelNames());

    /// <summary>
    /// A child without a components property is no effect, so it stays in the list and has to pass
    /// as a lathed part. An empty components array does count as an effect, since All is true for
    /// no elements.
    /// </summary>
    private static bool IsEffect(JsonElement child) =>
        child.TryGetProperty("components", out var components)
        && components.EnumerateArray().All(c => c.GetProperty("type").GetString() == "ParticleSystem");

    [Theory]
    [MemberData(nameof(Models))]
    public void ModelIsALathedBottleStandingOnTheOrigin(string model)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ContentFolder.PathOf($"bottles/{model}.json")));
        var root = doc.RootElement;
        Assert.False(string.IsNullOrWhiteSpace(root.GetProperty("name").GetString()));
        // Effects (a premium bottle's trail) sit beside the lathed parts.
        var children = root.GetProperty("children").EnumerateArray().Where(c => !IsEffect(c)).ToList();
        Assert.Equal(Parts, children.Select(c => c.GetProperty("name").GetString()));

        var bottom = float.MaxValue;
        var top = float.MinValue;
        var colours = new HashSet<string>();
        foreach (var child in children)
        {
            var part = child.GetProperty("name").GetString();
            var renderer = Assert.Single(child.GetProperty("components").EnumerateArray());
            Assert.Equal("MeshRenderer", renderer.GetProperty("type").GetString());
            var fields = renderer.GetProperty("fields");
            var shape = fields.GetProperty("shape");
            Assert.Equal("Lathe", shape.GetProperty("kind").GetString());
            Assert.InRange(shape.GetProperty("segments").GetInt32(), 3, 64);
            // Each profile point is a pair of radius and height.
            var profile = shape.GetProperty("profile").EnumerateArray()
                .Select(p => (r: p[0].GetSingle(), y: p[1].GetSingle())).ToList();
            Assert.True(profile.Count >= 2, $"{model}/{part}: a profile needs two points");
            for (var i = 0; i < profile.Count; i++)
            {
                // Within the bottle's collider: 0.35 across.
                Assert.InRange(profile[i].r, 0f, 0.18f);
                // Equal heights are allowed, which is how a flat base or a step in the outline is
                // drawn.
                if (i > 0)
                    Assert.True(profile[i].y >= profile[i - 1].y, $"{model}/{part}: profile runs downwards at point {i}");
                bottom = Math.Min(bottom, profile[i].y);
                top = Math.Max(top, profile[i].y);
            }
            var colour = fields.GetProperty("material").GetProperty("color").GetString()!;
            Assert.True(Color.TryParseHex(colour, out _), $"{model}/{part}: colour {colour}");
            if (part is "Cap" or "Label")
                colours.Add(colour);
        }
        Assert.Equal(0f, bottom);
        Assert.InRange(top, 0.95f, 1.0f);
        // Only cap and label colours enter the set, so a size of 2 means that they differ.
        Assert.True(colours.Count == 2, $"{model}: cap and label share a colour");
    }

    [Fact]
    public void EveryModelHasItsOwnLook()
    {
        // A look is the raw field text of each child's first component, effects included. Names
        // are left out, so a copied model that was merely renamed fails.
        var looks = ModelNames().Select(m => File.ReadAllText(ContentFolder.PathOf($"bottles/{m}.json")))
            .Select(text => string.Join("|", JsonDocument.Parse(text).RootElement.GetProperty("children").EnumerateArray()
                .Select(c => c.GetProperty("components")[0].GetProperty("fields").GetRawText())))
            .ToList();

        Assert.Equal(27, looks.Count);
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }
}
