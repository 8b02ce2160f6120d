using System.Globalization;

namespace Upright.Engine.Ads;

/// <summary>The targeting and test fields a direct request carries.</summary>
public sealed class AdRequest
{
    /// <summary>The extra that marks a request as not personalised.</summary>
    public const string NonPersonalisedExtra = "npa";

    public List<string> TestDevices { get; } = new();

    public List<string> Keywords { get; } = new();

    public AdGender Gender { get; set; }

    public DateTime? Birthday { get; set; }

    /// <summary>Null when the request says nothing about child-directed treatment.</summary>
    public bool? TagForChildDirectedTreatment { get; set; }

    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The fields as the network's log shows them. A request without consent to personalised
    /// ads carries the non-personalised extra, and its targeting fields are not used.
    /// </summary>
    public string Describe(bool personalised)
    {
        var extras = Extras.Select(e => $"{e.Key}={e.Value}").ToList();
        if (!personalised && !Extras.ContainsKey(NonPersonalisedExtra))
            extras.Add($"{NonPersonalisedExtra}=1");
        var parts = new List<string>
        {
            "test devices " + Join(TestDevices),
            "keywords " + Join(Keywords),
            "gender " + Gender,
            "birthday " + (Birthday is { } b ? b.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "none"),
            "child-directed " + (TagForChildDirectedTreatment is { } c ? (c ? "true" : "false") : "unspecified"),
            "extras " + Join(extras),
        };
        if (!personalised)
            parts.Add("targeting not used");
        return string.Join("; ", parts);
    }

    private static string Join(IReadOnlyCollection<string> items) => items.Count == 0 ? "none" : string.Join(", ", items);
}
