using Upright.Engine.Core;

namespace Upright.Engine.Ads;

/// <summary>
/// One house advertisement: what it says, its colours, the picture shown on it and
/// where taking it up leads. Creatives come from the ad settings in the content; the ads'
/// templates hold a picture for each icon name.
/// </summary>
public sealed class AdCreative
{
    /// <summary>Formats that may show this creative; empty means every format.</summary>
    public List<AdKind> kinds = new();

    public string title = "";

    public string tagline = "";

    /// <summary>Label of the call-to-action button.</summary>
    public string action = "Play now";

    /// <summary>Top and bottom of the background gradient.</summary>
    public Color background = Color.Hex("#2a2f6b");

    public Color backgroundEnd = Color.Hex("#141833");

    /// <summary>Buttons, badges and the countdown ring.</summary>
    public Color accent = Color.Hex("#ffc233");

    /// <summary>Text drawn on the background.</summary>
    public Color text = Color.White;

    /// <summary>The picture: the name of one in the ads' templates ("bottle", "jar", "camera", "rooms", "gems").</summary>
    public string icon = "bottle";

    /// <summary>Main colour of the picture (the bottle's body).</summary>
    public Color iconColor = Color.Hex("#4fc3f7");

    /// <summary>Second colour of the picture (cap, label, lens).</summary>
    public Color iconDetail = Color.White;

    /// <summary>
    /// The game's screen that taking up the ad opens (a tap on the banner, or on the
    /// interstitial's call to action), by the game's own name for it; empty opens nothing.
    /// </summary>
    public string screen = "";

    /// <summary>
    /// What taking up the ad does in the game besides (or instead of) opening a screen, by the
    /// game's own name for it (switching a mode on, starting play); empty does nothing more.
    /// </summary>
    public string does = "";

    public bool Serves(AdKind kind) => kinds.Count == 0 || kinds.Contains(kind);

    public override string ToString() => title;
}
