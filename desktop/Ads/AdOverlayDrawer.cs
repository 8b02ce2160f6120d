/*
 * Paints the current ads in immediate mode: Draw asks the world for its ad service once per frame,
 * draws the banners, then lays a full-screen ad over them. The painters hold no animation state;
 * they derive positions, fades and tilts from the ad's elapsed time, so the same time and size
 * give the same picture. Layers go down back to front, which makes the order of calls matter.
 * Pictures pass through a few helpers (Rounded, Quad, Tri, Sparkle), while text is measured,
 * shrunk, cut or wrapped before Text draws it. The state kept between frames is the font cache and
 * whether this object owns it.
 */
using System.Numerics;
using Raylib_cs;
using Upright.Desktop.Hosting;
using Upright.Desktop.UI;
using Upright.Engine.Ads;
using Upright.Engine.Core;
using EColor = Upright.Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Upright.Desktop.Ads;

/// <summary>
/// Draws the house ads over everything else: the banner, the interstitial's card
/// and the rewarded video's clip, from the ad service's models. Geometry comes from
/// <see cref="AdLayout"/>, the same place the service hit-tests its close button.
/// Every picture is drawn here from shapes; animation follows each ad's own clock.
/// </summary>
public sealed class AdOverlayDrawer : IFrameDrawer
{
    /// <summary>
    /// These two name the boolean that the text helpers take as their heavy argument, so call sites
    /// read as a weight and not as a bare true or false.
    /// </summary>
    private const bool Regular = false;
    private const bool Bold = true;

    /// <summary>
    /// Colours for the light cards. Ink doubles as the dark choice in ContrastOn, so changing it
    /// also changes the text on bright buttons.
    /// </summary>
    private static readonly RColor Panel = new(251, 251, 253, 255);
    private static readonly RColor Ink = new(28, 30, 40, 255);
    private static readonly RColor Muted = new(96, 102, 120, 255);

    /// <summary>The pictures a creative may name; any other name draws the bottle.</summary>
    public static readonly IReadOnlyList<string> Icons = ["bottle", "jar", "camera", "rooms", "gems"];

    /// <summary>
    /// The cache may belong to the caller. ownFonts records which case holds and gates both
    /// BeginFrame and Dispose, so a shared cache is neither advanced nor released from here.
    /// </summary>
    private readonly RaylibFontCache fonts;
    private readonly bool ownFonts;

    /// <summary>Draws with the UI's fonts when given them (one cache for the window), else with its own.</summary>
    public AdOverlayDrawer(RaylibFontCache? fonts = null)
    {
        // Ownership is read from the parameter, because the field is non-null after the next line
        // in both cases.
        ownFonts = fonts is null;
        this.fonts = fonts ?? new RaylibFontCache();
    }

    public void Draw(World world)
    {
        // A world without an ad service is a normal case: nothing is drawn and the font cache is
        // left untouched.
        var ads = world.GetService<AdService>();
        if (ads is null)
            return;
        // A cache that was passed in is not begun here, since this object does not own its frame.
        if (ownFonts)
            fonts.BeginFrame();
        int w = world.Screen.Width;
        int h = world.Screen.Height;

        // These banners come with no clock, so they are drawn at time 0. The icon's tilt is then
        // sin(0) = 0 and the picture stands still.
        foreach (var direct in ads.Sdk.VisibleBanners)
        {
            if (direct.Creative is { } c)
                DrawBanner(direct.Rect, c, 0f);
        }
        // Both the ad and its rectangle must be present. This banner passes its own elapsed time,
        // so its icon sways.
        if (ads.Banner is { } banner && ads.BannerRect is { } rect)
            DrawBanner(rect, banner.Creative, banner.Elapsed);

        // The full-screen ad comes last so that its dimming or background covers the banners drawn
        // above.
        if (ads.Showing is { } ad)
        {
            // Kinds other than the rewarded video fall through to the interstitial card, so a new
            // kind would get that look until it has a branch here.
            if (ad.Kind == AdKind.RewardedVideo)
                DrawRewardedVideo(ad, w, h);
            else
                DrawInterstitial(ad, w, h);
        }
    }

    public void Dispose()
    {
        // Disposing a shared cache would take the fonts away from whoever passed it in.
        if (ownFonts)
            fonts.Dispose();
    }

    // The banner: icon tile, title and tagline, call-to-action pill.

    private void DrawBanner(AdRect r, AdCreative c, float t)
    {
        var top = ToRl(c.background);
        var bottom = ToRl(c.backgroundEnd);
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, top, bottom);
        Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, 2, Fade(ToRl(c.accent), 0.9f));

        // Sizes below follow the banner's height. At 50 high the padding is 5 and the tile 40; at
        // 8 or less the tile has no area and Rounded skips it.
        float pad = MathF.Max(4f, r.Height * 0.1f);
        float tile = r.Height - 2 * pad;
        var tileRect = new AdRect(r.X + pad, r.Y + pad, tile, tile);
        Rounded(tileRect, tile * 0.22f, ToRl(Lerp(c.background, EColor.White, 0.14f)));
        // Pictures are placed by the middle of their base. Starting a tenth of the tile above its
        // bottom with a size of 0.8 leaves equal room above and below. The tilt swings 0.08
        // radians either way.
        DrawIcon(c, new Vector2(tileRect.Centre.X, tileRect.Bottom - tile * 0.1f), tile * 0.8f, MathF.Sin(t * 2.2f) * 0.08f, t);

        // Small "Ad" mark in the corner, as every ad carries.
        float badge = MathF.Max(10f, r.Height * 0.17f);
        DrawLabel("Ad", new Vector2(r.X + 3, r.Y + 3), badge, c.accent, c.backgroundEnd, Bold);

        string cta = c.action;
        // The button is worked out before the text because its left edge limits the title. At 50
        // high the label is 10, the pill min(25, 21) = 21 tall, and its width is the label plus
        // 1.1 times that height.
        float ctaSize = Math.Clamp(r.Height * 0.2f, 10f, 20f);
        var ctaText = Measure(Bold, cta, ctaSize);
        float ctaH = MathF.Min(r.Height * 0.5f, ctaSize * 2.1f);
        float ctaW = ctaText.X + ctaH * 1.1f;
        // Below 300 wide the pill is left out and the title gets its room; textRight below follows
        // the same flag.
        bool showCta = r.Width >= 300;
        var ctaRect = new AdRect(r.Right - pad - ctaW, r.Y + (r.Height - ctaH) / 2f, ctaW, ctaH);
        if (showCta)
        {
            Rounded(ctaRect, ctaH / 2f, ToRl(c.accent));
            Text(Bold, cta, new Vector2(ctaRect.Centre.X - ctaText.X / 2f, ctaRect.Centre.Y - ctaText.Y / 2f), ctaSize, ContrastOn(c.accent));
        }

        float textX = tileRect.Right + pad * 1.4f;
        float textRight = (showCta ? ctaRect.X : r.Right) - pad;
        // The floor of 10 keeps the width positive on very narrow banners. Fit may then return an
        // empty string, which Text ignores.
        float maxW = MathF.Max(10f, textRight - textX);
        float titleSize = Math.Clamp(r.Height * 0.27f, 11f, 26f);
        bool twoLines = r.Height >= 45;
        float subSize = Math.Clamp(r.Height * 0.18f, 9f, 17f);
        // The block's height decides where the text starts, so one or two lines both sit near the
        // middle. At 50 high: title 13.5 plus 9 * 1.25 makes 24.75, starting 12.625 below the top.
        float blockH = titleSize + (twoLines ? subSize * 1.25f : 0f);
        float y = r.Y + (r.Height - blockH) / 2f;
        Text(Bold, Fit(Bold, c.title, titleSize, maxW), new Vector2(textX, y), titleSize, ToRl(c.text));
        if (twoLines)
        {
            Text(Regular, Fit(Regular, c.tagline, subSize, maxW), new Vector2(textX, y + titleSize * 1.12f), subSize, Fade(ToRl(c.text), 0.78f));
        }
    }

    // The interstitial: a dimmed game, a card with a lit stage, the offer below it.

    private void DrawInterstitial(ShowingAd ad, int w, int h)
    {
        var c = ad.Creative;
        float t = ad.Elapsed;
        // The entrance lasts a quarter of a second and slows towards its end. Halfway, at 0.125 s,
        // appear is 0.75 and the dimming alpha is 142 out of its final 190.
        float appear = EaseOut(Math.Clamp(t / 0.25f, 0f, 1f));
        Raylib.DrawRectangle(0, 0, w, h, new RColor(6, 8, 14, (int)(190 * appear)));

        var card = AdLayout.Card(w, h);
        // The card starts 6% of its height too low and rises into place, as y grows downwards.
        // What hangs on the card follows from the moved rectangle; the close button is laid out
        // separately and needs the same lift added below.
        float lift = (1f - appear) * card.Height * 0.06f;
        card = card with { Y = card.Y + lift };
        float radius = MathF.Round(card.Width * 0.06f);

        Rounded(new AdRect(card.X + 4, card.Y + 10, card.Width, card.Height), radius, new RColor(0, 0, 0, 90));
        Rounded(card, radius, Panel);

        float heroH = MathF.Round(card.Height * 0.58f);
        var hero = new AdRect(card.X, card.Y, card.Width, heroH);
        // Rounds the top corners of the hero but not its lower ones. The shape is drawn two radii
        // too tall, which pushes its lower curves past the hero's bottom edge, where the next line
        // paints them over with the panel colour. This must come after the card and before the
        // offer.
        Rounded(new AdRect(hero.X, hero.Y, hero.Width, hero.Height + 2 * radius), radius, ToRl(c.background));
        // The extra pixel makes up for fractions lost in the integer casts, which could leave a
        // sliver of background colour showing.
        Raylib.DrawRectangle((int)hero.X, (int)hero.Bottom, (int)hero.Width, (int)(2 * radius + 1), Panel);
        // The gradient has square corners, so it starts one radius down and leaves the rounded top
        // corners as they are.
        Raylib.DrawRectangleGradientV((int)hero.X, (int)(hero.Y + radius), (int)hero.Width, (int)(hero.Height - radius), ToRl(c.background), ToRl(c.backgroundEnd));

        // The stage's rays reach well beyond the hero, so drawing is clipped to it. The clip has
        // to end before the badge and the offer are drawn, or the text below the hero would be cut
        // away.
        Raylib.BeginScissorMode((int)hero.X, (int)(hero.Y + 1), (int)hero.Width, (int)hero.Height - 1);
        DrawStage(c, hero, t);
        Raylib.EndScissorMode();

        DrawLabel("Ad", new Vector2(hero.X + radius * 0.7f, hero.Y + radius * 0.7f), MathF.Max(12f, card.Width * 0.032f), c.accent, c.backgroundEnd, Bold);

        // The offer.
        float inner = card.Width * 0.08f;
        float titleSize = MathF.Round(Math.Clamp(card.Width * 0.075f, 16f, 40f));
        float tagSize = MathF.Round(Math.Clamp(card.Width * 0.04f, 11f, 22f));
        float y = hero.Bottom + card.Height * 0.045f;
        // A long title is first shrunk, then cut by Fit if it is still too wide. The row keeps the
        // height of the full size and the smaller title is shifted down by half the difference, so
        // the tagline does not move.
        float titleFit = Shrink(Bold, c.title, titleSize, card.Width - 2 * inner);
        CentredText(Bold, Fit(Bold, c.title, titleFit, card.Width - 2 * inner), card.Centre.X, y + (titleSize - titleFit) * 0.5f, titleFit, Ink);
        y += titleSize * 1.3f;
        foreach (var line in Wrap(Regular, c.tagline, tagSize, card.Width - 2 * inner, 3))
        {
            CentredText(Regular, line, card.Centre.X, y, tagSize, Muted);
            y += tagSize * 1.3f;
        }

        float footSize = MathF.Round(Math.Clamp(card.Width * 0.027f, 9f, 15f));
        float ctaH = MathF.Round(Math.Clamp(card.Height * 0.08f, 30f, 64f));
        // The button is placed upwards from the card's bottom, leaving room for the footer line,
        // while the title and tagline flow down from the hero. The two groups do not push each
        // other.
        var cta = new AdRect(card.X + inner, card.Bottom - inner * 0.6f - footSize * 1.6f - ctaH, card.Width - 2 * inner, ctaH);
        // The pill swells and shrinks by 2% about its centre. Its label is placed from the
        // unscaled rectangle, so the text stays still and keeps one font size.
        float pulse = 1f + 0.02f * MathF.Sin(t * 4f);
        var ctaDrawn = Scale(cta, pulse);
        Rounded(new AdRect(ctaDrawn.X, ctaDrawn.Y + 4, ctaDrawn.Width, ctaDrawn.Height), ctaDrawn.Height / 2f, Fade(ToRl(c.backgroundEnd), 0.25f));
        Rounded(ctaDrawn, ctaDrawn.Height / 2f, ToRl(c.accent));
        float ctaSize = MathF.Round(ctaH * 0.4f);
        CentredText(Bold, c.action, cta.Centre.X, cta.Centre.Y - ctaSize * 0.55f, ctaSize, ContrastOn(c.accent));

        string foot = ad.Advertiser + " · " + (ad.Personalised ? "personalised ad" : "non-personalised ad");
        CentredText(Regular, foot, card.Centre.X, card.Bottom - inner * 0.5f - footSize * 1.2f, footSize, Fade(Muted, 0.8f));

        var close = AdLayout.CloseButton(AdKind.Interstitial, w, h);
        // The button rides up with the card. Once the entrance ends lift is 0, and the drawn
        // circle matches the one from AdLayout exactly.
        DrawCloseButton(new AdCircle(close.Centre + new Vector2(0, lift), close.Radius), ad, c);
    }

    // The rewarded video: a short clip of a bottle flipping between two pieces of furniture.

    private void DrawRewardedVideo(ShowingAd ad, int w, int h)
    {
        var c = ad.Creative;
        float t = ad.Elapsed;
        Raylib.DrawRectangleGradientV(0, 0, w, h, ToRl(c.background), ToRl(c.backgroundEnd));

        var screen = new AdRect(0, 0, w, h);
        // The floor line splits the screen: the clip plays in the upper 60% and the offer sits
        // below it.
        float floorY = MathF.Round(h * 0.6f);
        DrawRoom(c, screen, floorY);
        DrawFlippingBottle(c, screen, floorY, t);

        // The offer, on a soft panel in the lower part.
        float m = AdLayout.Margin(w, h);
        // The smaller of the width and 60% of the height sets the text size, so a wide, low window
        // does not get oversized text. At 1920 by 1080 that is 648 * 0.075 = 48.6, capped at 46.
        float titleSize = MathF.Round(Math.Clamp(Math.Min(w, h * 0.6f) * 0.075f, 16f, 46f));
        float tagSize = MathF.Round(Math.Clamp(Math.Min(w, h * 0.6f) * 0.04f, 11f, 24f));
        float y = floorY + (h - floorY) * 0.2f;
        float titleFit = Shrink(Bold, c.title, titleSize, w - 2 * m);
        CentredText(Bold, Fit(Bold, c.title, titleFit, w - 2 * m), w / 2f, y + (titleSize - titleFit) * 0.5f, titleFit, ToRl(c.text));
        y += titleSize * 1.3f;
        foreach (var line in Wrap(Regular, c.tagline, tagSize, w - 2.5f * m, 2))
        {
            CentredText(Regular, line, w / 2f, y, tagSize, Fade(ToRl(c.text), 0.8f));
            y += tagSize * 1.3f;
        }
        float ctaSize = MathF.Round(tagSize * 1.05f);
        var ctaText = Measure(Bold, c.action, ctaSize);
        float ctaH = MathF.Round(ctaSize * 2.4f);
        var cta = new AdRect(w / 2f - (ctaText.X + ctaH * 1.6f) / 2f, y + tagSize * 0.9f, ctaText.X + ctaH * 1.6f, ctaH);
        // The wrapped tagline decides how far down the button lands. If it would reach into the
        // lowest 2.5 margins, where the provider line and progress bar sit, it is not drawn.
        if (cta.Bottom < h - m * 2.5f)
        {
            Rounded(cta, ctaH / 2f, ToRl(c.accent));
            CentredText(Bold, c.action, cta.Centre.X, cta.Centre.Y - ctaText.Y / 2f, ctaSize, ContrastOn(c.accent));
        }

        // Progress along the bottom and who serves it.
        float barH = MathF.Max(4f, h * 0.006f);
        float barY = h - m * 0.8f - barH;
        Rounded(new AdRect(m, barY, w - 2 * m, barH), barH / 2f, Fade(ToRl(c.text), 0.2f));
        float p = ad.CountdownProgress;
        // At zero progress nothing is filled. Just above zero the fill is at least as wide as the
        // bar is high, so it appears as a round dot and not a sliver.
        if (p > 0f)
            Rounded(new AdRect(m, barY, MathF.Max(barH, (w - 2 * m) * p), barH), barH / 2f, ToRl(c.accent));
        float footSize = MathF.Round(Math.Clamp(h * 0.016f, 9f, 16f));
        Text(Regular, "Ad · " + ad.Advertiser, new Vector2(m, barY - footSize * 1.6f), footSize, Fade(ToRl(c.text), 0.7f));

        // Countdown ring and close button along the top.
        var ring = AdLayout.CountdownRing(w, h);
        // The dark disc and the faint full ring form the base for both states: the tick covers
        // them on completion, and until then the accent arc runs over them.
        Raylib.DrawCircleV(ring.Centre, ring.Radius * 1.08f, new RColor(0, 0, 0, 110));
        Raylib.DrawRing(ring.Centre, ring.Radius * 0.8f, ring.Radius, 0f, 360f, 48, Fade(ToRl(c.text), 0.22f));
        if (ad.Completed)
        {
            Raylib.DrawCircleV(ring.Centre, ring.Radius, ToRl(c.accent));
            DrawCheck(ring.Centre, ring.Radius * 0.55f, ContrastOn(c.accent), MathF.Max(2.5f, ring.Radius * 0.16f));
        }
        else
        {
            // The arc shows what is left, starting at the top (-90 degrees). With p at 0.25 it
            // runs from -90 to 180, three quarters of the circle, and its far end draws back
            // towards the top as p grows.
            Raylib.DrawRing(ring.Centre, ring.Radius * 0.8f, ring.Radius, -90f, -90f + 360f * (1f - p), 48, ToRl(c.accent));
            // Rounding up means 4.2 s reads as 5, and the display does not reach 0 while time
            // remains.
            string secs = ((int)MathF.Ceiling(ad.CountdownRemaining)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            float size = MathF.Round(ring.Radius * 0.95f);
            var m2 = Measure(Bold, secs, size);
            Text(Bold, secs, new Vector2(ring.Centre.X - m2.X / 2f, ring.Centre.Y - m2.Y / 2f), size, ToRl(c.text));
            float hintSize = MathF.Round(Math.Clamp(ring.Radius * 0.62f, 10f, 20f));
            Text(Regular, "Reward in " + secs + " s", new Vector2(ring.Centre.X + ring.Radius * 1.5f, ring.Centre.Y - hintSize * 0.6f), hintSize, Fade(ToRl(c.text), 0.85f));
        }

        // The last argument is the time since the clip's end and drives the card's fade. A
        // negative value is clamped to 0, which leaves the card fully transparent.
        if (ad.Completed)
            DrawRewardEarned(ad, w, h, t - ad.Length);

        // Drawn last so that the veil of the reward card does not darken it.
        DrawCloseButton(AdLayout.CloseButton(AdKind.RewardedVideo, w, h), ad, c);
    }

    /// <summary>
    /// One eased value, a, goes from 0 to 1 in 0.3 s and scales the opacity of the veil, card,
    /// badge and text alike, so they appear together. New elements on this card need the same
    /// factor.
    /// </summary>
    private void DrawRewardEarned(ShowingAd ad, int w, int h, float since)
    {
        var c = ad.Creative;
        float a = EaseOut(Math.Clamp(since / 0.3f, 0f, 1f));
        Raylib.DrawRectangle(0, 0, w, h, new RColor(0, 0, 0, (int)(120 * a)));
        // The card takes 78% of the width up to 440. A 400 wide screen gives 312 by about 193.
        float cw = MathF.Min(w * 0.78f, 440f);
        float ch = cw * 0.62f;
        // The card also grows from 90% to full size about its centre. Its contents are offset from
        // the scaled top edge but keep their final sizes.
        var card = Scale(new AdRect((w - cw) / 2f, (h - ch) / 2f, cw, ch), 0.9f + 0.1f * a);
        Rounded(new AdRect(card.X + 3, card.Y + 8, card.Width, card.Height), cw * 0.07f, new RColor(0, 0, 0, (int)(80 * a)));
        Rounded(card, cw * 0.07f, Fade(Panel, a));
        float r = ch * 0.2f;
        var centre = new Vector2(card.Centre.X, card.Y + ch * 0.3f);
        Raylib.DrawCircleV(centre, r * 1.25f, Fade(ToRl(c.accent), 0.25f * a));
        Raylib.DrawCircleV(centre, r, Fade(ToRl(c.accent), a));
        DrawCheck(centre, r * 0.55f, Fade(ContrastOn(c.accent), a), MathF.Max(3f, r * 0.16f));
        float title = MathF.Round(cw * 0.075f);
        CentredText(Bold, "Reward earned!", card.Centre.X, card.Y + ch * 0.58f, title, Fade(Ink, a));
        float sub = MathF.Round(cw * 0.042f);
        CentredText(Regular, "Close the video to collect it", card.Centre.X, card.Y + ch * 0.58f + title * 1.35f, sub, Fade(Muted, a));
    }

    /// <summary>
    /// Shared by both full-screen kinds. Until the ad may be closed the cross is faint and an arc
    /// fills up; afterwards the cross is solid in a full thin ring, and a completed ad adds a
    /// pulsing halo behind it.
    /// </summary>
    private static void DrawCloseButton(AdCircle button, ShowingAd ad, AdCreative c)
    {
        bool ready = ad.CanClose;
        float r = button.Radius;
        if (ready && ad.Completed)
        {
            float glow = 0.5f + 0.5f * MathF.Sin(ad.Elapsed * 5f);
            Raylib.DrawCircleV(button.Centre, r * (1.25f + 0.15f * glow), Fade(ToRl(c.accent), 0.35f));
        }
        Raylib.DrawCircleV(button.Centre, r, new RColor(0, 0, 0, ready ? 150 : 90));
        if (!ready)
        {
            // A delay of zero or less counts as fully elapsed, which also avoids dividing by zero.
            // With a 5 s delay, 2 s in gives 0.4, so the arc sweeps 144 degrees from the top.
            float share = ad.CloseDelay <= 0f ? 1f : Math.Clamp(ad.Elapsed / ad.CloseDelay, 0f, 1f);
            Raylib.DrawRing(button.Centre, r * 0.86f, r, -90f, -90f + 360f * share, 40, Fade(ToRl(c.accent), 0.9f));
        }
        else
        {
            Raylib.DrawRing(button.Centre, r * 0.9f, r, 0f, 360f, 40, new RColor(255, 255, 255, 90));
        }
        float arm = r * 0.38f;
        float thick = MathF.Max(2f, r * 0.14f);
        // White at lower alpha keeps the cross visible but dim while closing is not yet allowed.
        var ink = ready ? RColor.White : new RColor(255, 255, 255, 110);
        Raylib.DrawLineEx(button.Centre + new Vector2(-arm, -arm), button.Centre + new Vector2(arm, arm), thick, ink);
        Raylib.DrawLineEx(button.Centre + new Vector2(-arm, arm), button.Centre + new Vector2(arm, -arm), thick, ink);
    }

    // Stages.

    /// <summary>The interstitial's hero: glow, turning rays, a pedestal and the creative's picture.</summary>
    private void DrawStage(AdCreative c, AdRect hero, float t)
    {
        var centre = new Vector2(hero.Centre.X, hero.Y + hero.Height * 0.5f);
        // The longer side exceeds the distance from the centre to a corner, which is at most about
        // 0.71 of it, so the rays run past the hero's edge at whatever angle they stand. The
        // caller's scissor trims them.
        float reach = MathF.Max(hero.Width, hero.Height);
        var ray = Fade(ToRl(c.accent), 0.07f);
        // Twelve rays start 30 degrees apart and are 12 degrees wide, leaving gaps of 18. They
        // turn a quarter radian per second, about 25 s for a full turn.
        for (int i = 0; i < 12; i++)
        {
            float a0 = t * 0.25f + i * MathF.Tau / 12f;
            float a1 = a0 + MathF.Tau / 30f;
            Tri(centre, centre + Dir(a0) * reach, centre + Dir(a1) * reach, ray);
        }
        Raylib.DrawCircleGradient((int)centre.X, (int)centre.Y, hero.Width * 0.42f, Fade(ToRl(c.accent), 0.35f), Fade(ToRl(c.accent), 0f));

        float size = hero.Height * 0.62f;
        // The pedestal's top edge. The picture's base is tied to it, so moving this line moves
        // both.
        var baseY = hero.Y + hero.Height * 0.84f;
        // Pedestal.
        float pw = size * 0.95f;
        Raylib.DrawEllipse((int)centre.X, (int)(baseY + size * 0.02f), pw * 0.55f, size * 0.07f, new RColor(0, 0, 0, 70));
        Rounded(new AdRect(centre.X - pw / 2f, baseY, pw, size * 0.09f), size * 0.04f, ToRl(Lerp(Lerp(c.background, c.accent, 0.25f), EColor.White, 0.12f)));
        Raylib.DrawRectangle((int)(centre.X - pw / 2f + size * 0.04f), (int)baseY, (int)(pw - size * 0.08f), 2, Fade(ToRl(c.accent), 0.6f));

        float bob = MathF.Sin(t * 2.4f) * size * 0.015f;
        float tilt = MathF.Sin(t * 1.7f) * 0.05f;
        // Drawn after the pedestal so that the picture stands in front of it while it bobs and
        // tilts by small amounts.
        DrawIcon(c, new Vector2(centre.X, baseY - size * 0.02f + bob), size, tilt, t);

        // Twinkles around the picture.
        ReadOnlySpan<float> spots = [0.18f, 0.28f, 0.8f, 0.22f, 0.12f, 0.62f, 0.88f, 0.55f, 0.3f, 0.1f, 0.7f, 0.12f];
        for (int i = 0; i < spots.Length; i += 2)
        {
            // As i steps by 2, neighbouring twinkles are 2 radians apart in phase and do not pulse
            // together.
            float phase = t * 2.2f + i;
            float s = (0.5f + 0.5f * MathF.Sin(phase)) * hero.Width * 0.018f + 1.5f;
            Sparkle(new Vector2(hero.X + hero.Width * spots[i], hero.Y + hero.Height * spots[i + 1]), s, Fade(RColor.White, 0.75f));
        }
    }

    /// <summary>A simple room for the clip: a window, a lamp, two pieces of furniture and the floor.</summary>
    private static void DrawRoom(AdCreative c, AdRect screen, float floorY)
    {
        float w = screen.Width;
        float h = screen.Height;
        var wallLight = Lerp(c.background, EColor.White, 0.08f);
        // The top colour is fully transparent, so the lighter wall blends into the background
        // gradient already on the screen without a visible edge.
        Raylib.DrawRectangleGradientV(0, (int)(floorY - h * 0.45f), (int)w, (int)(h * 0.45f), Fade(ToRl(c.background), 0f), ToRl(wallLight));

        // Window with a sky.
        var win = new AdRect(w * 0.58f, floorY - h * 0.4f, w * 0.3f, h * 0.2f);
        // The frame is a rectangle 6 larger on each side, drawn first; the sky then covers its
        // middle.
        Rounded(new AdRect(win.X - 6, win.Y - 6, win.Width + 12, win.Height + 12), 8, Fade(ToRl(c.text), 0.25f));
        Raylib.DrawRectangleGradientV((int)win.X, (int)win.Y, (int)win.Width, (int)win.Height, ToRl(Lerp(c.accent, EColor.White, 0.5f)), ToRl(Lerp(c.background, EColor.White, 0.35f)));
        Raylib.DrawRectangle((int)(win.Centre.X - 2), (int)win.Y, 4, (int)win.Height, Fade(ToRl(c.text), 0.35f));
        Raylib.DrawRectangle((int)win.X, (int)(win.Centre.Y - 2), (int)win.Width, 4, Fade(ToRl(c.text), 0.35f));

        // Hanging lamp.
        float lampX = w * 0.12f;
        Raylib.DrawLineEx(new Vector2(lampX, 0), new Vector2(lampX, floorY - h * 0.5f), 2, Fade(ToRl(c.text), 0.3f));
        var shadeTop = new Vector2(lampX, floorY - h * 0.5f);
        Tri(shadeTop + new Vector2(-w * 0.05f, h * 0.05f), shadeTop + new Vector2(w * 0.05f, h * 0.05f), shadeTop + new Vector2(0, -h * 0.005f), ToRl(c.accent));
        Raylib.DrawCircleGradient((int)lampX, (int)(shadeTop.Y + h * 0.06f), w * 0.18f, Fade(ToRl(c.accent), 0.22f), Fade(ToRl(c.accent), 0f));

        // Floor.
        Raylib.DrawRectangleGradientV(0, (int)floorY, (int)w, (int)(h - floorY), ToRl(Lerp(c.backgroundEnd, EColor.White, 0.1f)), ToRl(c.backgroundEnd));
        Raylib.DrawRectangle(0, (int)floorY, (int)w, 3, Fade(ToRl(c.accent), 0.5f));

        // A low table on the left, a cabinet on the right: the bottle's two landing spots.
        var (left, right) = Platforms(screen, floorY);
        // Warm wood, tinted towards the creative's colours so the room belongs to the ad.
        var woodBase = EColor.Hex("#9a6b4a");
        var wood = ToRl(Lerp(woodBase, c.background, 0.3f));
        var woodTop = ToRl(Lerp(Lerp(woodBase, EColor.White, 0.25f), c.background, 0.2f));
        Rounded(new AdRect(left.X, left.Y, left.Width, h * 0.018f), 4, woodTop);
        // The legs begin under the table top and end at the floor. They cover 10% to 18% and 82%
        // to 90% of the table's width, mirror images of one another.
        Raylib.DrawRectangle((int)(left.X + left.Width * 0.1f), (int)(left.Y + h * 0.018f), (int)(left.Width * 0.08f), (int)(floorY - left.Y - h * 0.018f), wood);
        Raylib.DrawRectangle((int)(left.Right - left.Width * 0.18f), (int)(left.Y + h * 0.018f), (int)(left.Width * 0.08f), (int)(floorY - left.Y - h * 0.018f), wood);
        Rounded(new AdRect(right.X, right.Y, right.Width, floorY - right.Y), 6, wood);
        Rounded(new AdRect(right.X - 4, right.Y - 4, right.Width + 8, h * 0.015f), 4, woodTop);
        Raylib.DrawRectangle((int)(right.X + right.Width * 0.48f), (int)(right.Y + h * 0.03f), 2, (int)(floorY - right.Y - h * 0.05f), Fade(ToRl(c.backgroundEnd), 0.6f));
        Raylib.DrawCircleV(new Vector2(right.X + right.Width * 0.4f, right.Y + (floorY - right.Y) * 0.5f), 3, woodTop);
        Raylib.DrawCircleV(new Vector2(right.X + right.Width * 0.6f, right.Y + (floorY - right.Y) * 0.5f), 3, woodTop);
    }

    /// <summary>
    /// Returns two rectangles that stand on the floor line. Their top edge is the landing height,
    /// and the right one is higher, 16% of the screen against 10%, so a jump ends at a different
    /// height than it began.
    /// </summary>
    private static (AdRect Left, AdRect Right) Platforms(AdRect screen, float floorY)
    {
        float w = screen.Width;
        float h = screen.Height;
        var left = new AdRect(w * 0.08f, floorY - h * 0.1f, w * 0.3f, h * 0.1f);
        var right = new AdRect(w * 0.6f, floorY - h * 0.16f, w * 0.3f, h * 0.16f);
        return (left, right);
    }

    /// <summary>Jumps from one platform to the other, one whole flip per jump, landing upright.</summary>
    private void DrawFlippingBottle(AdCreative c, AdRect screen, float floorY, float t)
    {
        var (left, right) = Platforms(screen, floorY);
        float size = MathF.Min(screen.Height * 0.17f, screen.Width * 0.26f);
        // One cycle is 1.05 s in the air and 0.65 s at rest, so Air must stay below Period for the
        // landing to show.
        const float Period = 1.7f;
        const float Air = 1.05f;
        // Position comes from the clock alone, with t at 0 or more. At 4.0 s, jump is 2 and local
        // is 0.6: an even jump, so left to right, a little past the middle of its flight.
        int jump = (int)(t / Period);
        float local = t - jump * Period;
        bool forward = jump % 2 == 0;
        var from = forward ? new Vector2(left.Centre.X, left.Y) : new Vector2(right.Centre.X, right.Y);
        var to = forward ? new Vector2(right.Centre.X, right.Y) : new Vector2(left.Centre.X, left.Y);
        // Positive angles turn clockwise on screen, so the bottle rolls in the direction it
        // travels.
        float turn = forward ? 1f : -1f;

        // A straight line between the platforms plus a parabola: 4u(1 - u) is 0 at both ends and 1
        // at u = 0.5. On a 1000 high screen with the floor at 600, the platforms are at 500 and
        // 440, so the midpoint lies at 470 - 170 = 300.
        Vector2 Pos(float u) => new(from.X + (to.X - from.X) * u,
            from.Y + (to.Y - from.Y) * u - screen.Height * 0.17f * 4f * u * (1f - u));

        if (local < Air)
        {
            float u = local / Air;
            // Trail of fading copies behind the bottle.
            for (int k = 3; k >= 1; k--)
            {
                float uk = u - k * 0.06f;
                if (uk <= 0f)
                    continue;
                DrawBottleShape(c, Pos(uk), size, turn * SpinAt(uk), 0.16f / k, false);
            }
            DrawShadow(new Vector2(from.X + (to.X - from.X) * u, floorY), size, 0.5f);
            DrawBottleShape(c, Pos(u), size, turn * SpinAt(u), 1f, true);
        }
        else
        {
            float since = local - Air;
            // On landing the height dips to 90% at 0.06 s and is back at 0.12 s. The width is
            // passed separately and the base point is fixed, so the bottle squashes against the
            // platform.
            float squash = since < 0.12f ? 1f - 0.1f * MathF.Sin(since / 0.12f * MathF.PI) : 1f;
            // The jar's factor of 0.82 must match the one in DrawBottleShape, or the jar would
            // change size at touchdown.
            DrawBottle(c, to, (c.icon == "jar" ? size * 0.82f : size) * squash, size, 0f, 1f, true, c.icon == "jar" ? Jar : Tall);
            if (since < 0.3f)
            {
                float k = since / 0.3f;
                for (int i = 0; i < 6; i++)
                {
                    // Six angles from 180 to 360 degrees in steps of 36. With y pointing down
                    // these are the upper half circle, so the sparks fly up and sideways from the
                    // base while they shrink and fade.
                    float a = MathF.PI + i * MathF.PI / 5f;
                    Sparkle(to + Dir(a) * size * (0.25f + 0.5f * k), size * 0.05f * (1f - k) + 1f, Fade(ToRl(c.accent), 1f - k));
                }
            }
        }
    }

    /// <summary>
    /// Smoothstep times a full circle. Its slope is 0 at both ends, so the spin eases in and out: u
    /// = 0.25 gives 0.156 of a turn (about 56 degrees), 0.5 gives half and 1 gives the whole.
    /// </summary>
    private static float SpinAt(float u)
    {
        // Quick through the middle of the jump, settling at the end: always a whole turn.
        float s = u * u * (3f - 2f * u);
        return s * MathF.Tau;
    }

    /// <summary>
    /// centreOfJump is where the base rests when upright, not the bottle's middle. DrawBottle turns
    /// about the base, so the base is moved to make the turn look centred. At angle 0 the two
    /// offsets cancel; at half a turn the base ends up one size above the point and the bottle
    /// hangs upside down.
    /// </summary>
    private void DrawBottleShape(AdCreative c, Vector2 centreOfJump, float size, float angle, float alpha, bool detail)
    {
        // Rotate about the middle of the bottle while it flies; rest on its base at u=0 and 1.
        var basePoint = centreOfJump + Rotate(new Vector2(0, size * 0.5f), angle) - new Vector2(0, size * 0.5f);
        DrawBottle(c, basePoint, c.icon == "jar" ? size * 0.82f : size, size, angle, alpha, detail, c.icon == "jar" ? Jar : Tall);
    }

    private static void DrawShadow(Vector2 at, float size, float alpha) =>
        Raylib.DrawEllipse((int)at.X, (int)at.Y, size * 0.18f, size * 0.035f, new RColor(0, 0, 0, (int)(90 * alpha)));

    // Pictures.

    private void DrawIcon(AdCreative c, Vector2 baseCentre, float size, float tilt, float t)
    {
        switch (c.icon)
        {
            case "camera":
                DrawCamera(c, baseCentre, size, t);
                break;
            case "rooms":
                DrawRooms(c, baseCentre, size, t);
                break;
            case "gems":
                DrawGems(c, baseCentre, size, t);
                break;
            case "jar":
                DrawBottle(c, baseCentre, size * 0.82f, size, tilt, 1f, true, Jar);
                break;
            default:
                DrawBottle(c, baseCentre, size, size, tilt, 1f);
                break;
        }
    }

    // Lathe profiles: (radius, height) from the base up, height 0..1 of the bottle's height.
    private static readonly Vector2[] Tall =
    [
        new(0.00f, 0.00f), new(0.135f, 0.00f), new(0.15f, 0.03f), new(0.155f, 0.08f), new(0.155f, 0.56f),
        new(0.145f, 0.63f), new(0.115f, 0.69f), new(0.08f, 0.74f), new(0.068f, 0.78f), new(0.068f, 0.84f),
    ];

    /// <summary>
    /// Radii are fractions of the reference width and heights fractions of the height. The points
    /// must climb from base to neck, since neighbours are joined into slices and the last one
    /// carries the cap. This profile ends at 0.76, and its cap of 0.16 brings the top to 0.92.
    /// </summary>
    private static readonly Vector2[] Jar =
    [
        new(0.00f, 0.00f), new(0.2f, 0.00f), new(0.23f, 0.04f), new(0.24f, 0.12f), new(0.24f, 0.6f),
        new(0.22f, 0.68f), new(0.18f, 0.72f), new(0.17f, 0.76f),
    ];

    /// <summary>
    /// Shorthand for the tall profile, used by the pictures whose bottle shape does not depend on
    /// the creative's icon.
    /// </summary>
    private void DrawBottle(AdCreative c, Vector2 basePoint, float height, float scaleRef, float angle, float alpha, bool detail = true) =>
        DrawBottle(c, basePoint, height, scaleRef, angle, alpha, detail, Tall);

    /// <summary>A bottle silhouette, lathed from its profile: body, label band, cap and a highlight.</summary>
    private void DrawBottle(AdCreative c, Vector2 basePoint, float height, float widthRef, float angle, float alpha, bool detail, Vector2[] profile)
    {
        float sx = widthRef;
        float sy = height;
        // Maps profile units to the screen: x to the right of the axis, y up from the base (hence
        // the minus), then turned about the base point. With width and height at 200 and no angle,
        // P(0.1, 0.5) is 20 right and 100 up.
        Vector2 P(float x, float y) => basePoint + Rotate(new Vector2(x * sx, -y * sy), angle);

        var body = Fade(ToRl(c.iconColor), alpha);
        var dark = Fade(ToRl(Lerp(c.iconColor, EColor.Black, 0.28f)), alpha);
        // Two neighbouring points make one slice, mirrored about the axis. The dark quad goes over
        // the body quad from 45% of the radius outwards.
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var a = profile[i];
            var b = profile[i + 1];
            Quad(P(-a.X, a.Y), P(a.X, a.Y), P(b.X, b.Y), P(-b.X, b.Y), body);
            // A darker right side gives the lathed body its roundness.
            Quad(P(a.X * 0.45f, a.Y), P(a.X, a.Y), P(b.X, b.Y), P(b.X * 0.45f, b.Y), dark);
        }
        var top = profile[^1];
        // The comparison is by reference: an array other than the Jar field gets the tall bottle's
        // cap and label proportions, even with equal points. A third profile would need its own
        // values here and below.
        float capH = profile == Jar ? 0.16f : 0.15f;
        float capR = top.X * (profile == Jar ? 1.12f : 1.2f);
        var cap = Fade(ToRl(c.iconDetail), alpha);
        var capDark = Fade(ToRl(Lerp(c.iconDetail, EColor.Black, 0.25f)), alpha);
        Quad(P(-capR, top.Y), P(capR, top.Y), P(capR, top.Y + capH * 0.8f), P(-capR, top.Y + capH * 0.8f), cap);
        Quad(P(-capR * 0.8f, top.Y + capH * 0.8f), P(capR * 0.8f, top.Y + capH * 0.8f), P(capR * 0.55f, top.Y + capH), P(-capR * 0.55f, top.Y + capH), cap);
        Quad(P(capR * 0.45f, top.Y), P(capR, top.Y), P(capR, top.Y + capH * 0.8f), P(capR * 0.45f, top.Y + capH * 0.8f), capDark);
        // The fading trail copies stop here, as a silhouette is enough at their low opacity.
        if (!detail)
            return;

        // Label band round the middle of the body.
        float bodyR = profile.Max(p => p.X) + 0.004f;
        float l0 = profile == Jar ? 0.2f : 0.2f;
        float l1 = profile == Jar ? 0.48f : 0.44f;
        var label = Fade(ToRl(Lerp(c.iconDetail, c.iconColor, 0.15f)), alpha * 0.92f);
        Quad(P(-bodyR, l0), P(bodyR, l0), P(bodyR, l1), P(-bodyR, l1), label);
        Quad(P(bodyR * 0.45f, l0), P(bodyR, l0), P(bodyR, l1), P(bodyR * 0.45f, l1), Fade(new RColor(0, 0, 0, 40), alpha));
        float mid = (l0 + l1) / 2f;
        Quad(P(-bodyR * 0.6f, mid - 0.02f), P(bodyR * 0.2f, mid - 0.02f), P(bodyR * 0.2f, mid + 0.02f), P(-bodyR * 0.6f, mid + 0.02f), Fade(ToRl(c.iconColor), alpha * 0.8f));

        // Highlight down the lit side.
        var shine = Fade(RColor.White, 0.38f * alpha);
        float h0 = 0.06f;
        float h1 = profile == Jar ? 0.62f : 0.58f;
        // Drawn last so that the reflection runs across the label as well as the body. It sits on
        // the left, opposite the darkened side.
        Quad(P(-bodyR * 0.72f, h0), P(-bodyR * 0.52f, h0), P(-bodyR * 0.52f, h1), P(-bodyR * 0.72f, h1), shine);
    }

    private void DrawCamera(AdCreative c, Vector2 baseCentre, float size, float t)
    {
        float w = size * 0.9f;
        float h = size * 0.56f;
        var body = new AdRect(baseCentre.X - w / 2f, baseCentre.Y - h - size * 0.06f, w, h);
        // The hump overlaps the body by a third of its own height. Drawing it first lets the body
        // hide that part and its lower rounded corners.
        Rounded(new AdRect(body.X + w * 0.16f, body.Y - h * 0.16f, w * 0.3f, h * 0.24f), h * 0.08f, ToRl(Lerp(c.iconColor, EColor.Black, 0.25f)));
        Rounded(body, h * 0.18f, ToRl(c.iconColor));
        Rounded(new AdRect(body.X, body.Y + h * 0.62f, w, h * 0.38f), h * 0.18f, ToRl(Lerp(c.iconColor, EColor.Black, 0.2f)));
        var lens = new Vector2(body.Centre.X + w * 0.06f, body.Centre.Y);
        float r = h * 0.4f;
        // The lens is a stack of discs, drawn from the largest to the smallest because a later
        // disc covers the middle of the one before.
        Raylib.DrawCircleV(lens, r * 1.12f, ToRl(Lerp(c.iconColor, EColor.White, 0.35f)));
        Raylib.DrawCircleV(lens, r, ToRl(c.iconDetail));
        Raylib.DrawCircleV(lens, r * 0.68f, ToRl(Lerp(c.background, EColor.Black, 0.3f)));
        Raylib.DrawCircleV(lens, r * 0.4f, ToRl(Lerp(c.accent, EColor.Black, 0.2f)));
        Raylib.DrawCircleV(lens + new Vector2(-r * 0.25f, -r * 0.25f), r * 0.16f, new RColor(255, 255, 255, 200));
        // The light pulses with an alpha between 70 and 250, which stays inside the 0 to 255
        // range.
        Raylib.DrawCircleV(new Vector2(body.Right - w * 0.12f, body.Y + h * 0.2f), h * 0.07f, new RColor(255, 80, 80, (int)(160 + 90 * MathF.Sin(t * 4f))));
        DrawLabel("VIP", new Vector2(body.X + w * 0.06f, body.Y + h * 0.1f), h * 0.2f, c.iconDetail, c.iconColor, Bold);
        // A small bottle in front, the one the camera follows.
        DrawBottle(AccentBottle(c), new Vector2(body.Right - w * 0.02f, baseCentre.Y), size * 0.42f, size * 0.42f, 0.12f, 1f);
    }

    /// <summary>A small bottle in the creative's accent colour, for pictures that are not a bottle.</summary>
    private static AdCreative AccentBottle(AdCreative c) => new()
    {
        iconColor = c.accent,
        iconDetail = EColor.White,
        background = c.background,
        backgroundEnd = c.backgroundEnd,
        accent = c.accent,
    };

    private void DrawRooms(AdCreative c, Vector2 baseCentre, float size, float t)
    {
        float roomW = size * 0.42f;
        float roomH = size * 0.42f;
        // Three rooms side by side are 3 * roomW wide, so starting one and a half widths to the
        // left centres the row on the base point.
        float x0 = baseCentre.X - roomW * 1.5f;
        float y0 = baseCentre.Y - roomH - size * 0.04f;
        for (int i = 0; i < 3; i++)
        {
            // The rooms move towards the background's end colour by 0.2, 0.35 and 0.5, which sets
            // them apart from left to right.
            var tint = Lerp(c.iconDetail, c.backgroundEnd, 0.2f + 0.15f * i);
            var room = new AdRect(x0 + i * roomW, y0, roomW - 3, roomH);
            Rounded(room, 6, ToRl(tint));
            Raylib.DrawRectangle((int)room.X, (int)(room.Bottom - roomH * 0.2f), (int)room.Width, (int)(roomH * 0.2f), ToRl(Lerp(tint, EColor.Black, 0.3f)));
            // Furniture: a sofa, a shelf, a lamp.
            var f = ToRl(c.iconColor);
            switch (i)
            {
                case 0:
                    Rounded(new AdRect(room.X + roomW * 0.12f, room.Bottom - roomH * 0.42f, roomW * 0.7f, roomH * 0.22f), 4, f);
                    break;
                case 1:
                    Raylib.DrawRectangle((int)(room.X + roomW * 0.2f), (int)(room.Y + roomH * 0.3f), (int)(roomW * 0.55f), 4, f);
                    Raylib.DrawRectangle((int)(room.X + roomW * 0.25f), (int)(room.Bottom - roomH * 0.45f), (int)(roomW * 0.45f), (int)(roomH * 0.25f), f);
                    break;
                default:
                    Raylib.DrawRectangle((int)(room.Centre.X - 1), (int)(room.Y + roomH * 0.3f), 3, (int)(roomH * 0.5f), f);
                    Tri(new Vector2(room.Centre.X - roomW * 0.15f, room.Y + roomH * 0.36f), new Vector2(room.Centre.X + roomW * 0.15f, room.Y + roomH * 0.36f), new Vector2(room.Centre.X, room.Y + roomH * 0.16f), f);
                    break;
            }
        }
        // The bottle's arc over the rooms.
        var dot = Fade(ToRl(c.accent), 0.9f);
        // Eleven dots trace a parabola from the middle of the first room to the middle of the
        // third, peaking 0.32 of the size above its ends.
        for (int k = 0; k <= 10; k++)
        {
            float u = k / 10f;
            var p = new Vector2(x0 + roomW * 0.5f + u * roomW * 2f, y0 - size * 0.05f - size * 0.32f * 4f * u * (1f - u));
            Raylib.DrawCircleV(p, MathF.Max(1.5f, size * 0.012f), dot);
        }
        // Sweeps between 0 and 1 and back. The bottle uses the dots' formula with swing in place
        // of u, so the two expressions must change together for it to stay on the path.
        float swing = (MathF.Sin(t * 1.8f) + 1f) / 2f;
        var at = new Vector2(x0 + roomW * 0.5f + swing * roomW * 2f, y0 - size * 0.05f - size * 0.32f * 4f * swing * (1f - swing));
        // The angle is tied to the position, so the bottle makes one turn on the way over, unwinds
        // on the way back and is upright at both ends.
        DrawBottle(AccentBottle(c), at + new Vector2(0, size * 0.09f), size * 0.28f, size * 0.28f, swing * MathF.Tau, 1f);
    }

    private void DrawGems(AdCreative c, Vector2 baseCentre, float size, float t)
    {
        // The large gem goes first, so the two smaller ones overlap it at the sides.
        DrawGem(c, new Vector2(baseCentre.X, baseCentre.Y - size * 0.42f), size * 0.5f, 1f);
        DrawGem(c, new Vector2(baseCentre.X - size * 0.38f, baseCentre.Y - size * 0.16f), size * 0.24f, 0.85f);
        DrawGem(c, new Vector2(baseCentre.X + size * 0.4f, baseCentre.Y - size * 0.2f), size * 0.2f, 0.8f);
        Sparkle(new Vector2(baseCentre.X + size * 0.18f, baseCentre.Y - size * 0.7f), size * (0.04f + 0.02f * MathF.Sin(t * 3f)), RColor.White);
    }

    /// <summary>
    /// centre lies on the gem's widest line, not halfway up: the shape reaches 0.3 of the size
    /// above it and 0.62 below.
    /// </summary>
    private void DrawGem(AdCreative c, Vector2 centre, float size, float alpha)
    {
        float w = size;
        float topH = size * 0.3f;
        float botH = size * 0.62f;
        var tl = centre + new Vector2(-w * 0.32f, -topH);
        var tr = centre + new Vector2(w * 0.32f, -topH);
        var ml = centre + new Vector2(-w * 0.5f, 0);
        var mr = centre + new Vector2(w * 0.5f, 0);
        var bottom = centre + new Vector2(0, botH);
        var tm = centre + new Vector2(0, -topH);
        var light = Fade(ToRl(Lerp(c.iconColor, EColor.White, 0.45f)), alpha);
        var mid = Fade(ToRl(c.iconColor), alpha);
        var dark = Fade(ToRl(Lerp(c.iconColor, EColor.Black, 0.3f)), alpha);
        Quad(tl, tr, mr, ml, light);
        // Three facets share the bottom point and split the widest line at 16% of the width either
        // side of the centre. Their different shades make the cut visible.
        Tri(ml, centre + new Vector2(-w * 0.16f, 0), bottom, mid);
        Tri(centre + new Vector2(-w * 0.16f, 0), centre + new Vector2(w * 0.16f, 0), bottom, Fade(ToRl(Lerp(c.iconColor, EColor.White, 0.2f)), alpha));
        Tri(centre + new Vector2(w * 0.16f, 0), mr, bottom, dark);
        // A translucent white glint over the crown, so it must come after the crown's quad.
        Tri(tl, tm, centre + new Vector2(-w * 0.16f, 0), Fade(RColor.White, 0.35f * alpha));
        Raylib.DrawLineEx(ml, mr, MathF.Max(1f, size * 0.02f), Fade(RColor.White, 0.5f * alpha));
    }

    private static void DrawCheck(Vector2 centre, float size, RColor color, float thick)
    {
        var a = centre + new Vector2(-size * 0.75f, 0);
        var b = centre + new Vector2(-size * 0.2f, size * 0.55f);
        var c = centre + new Vector2(size * 0.8f, -size * 0.55f);
        Raylib.DrawLineEx(a, b, thick, color);
        Raylib.DrawLineEx(b, c, thick, color);
        // The disc fills the notch that two thick lines with flat ends leave at their joint.
        Raylib.DrawCircleV(b, thick / 2f, color);
    }

    /// <summary>
    /// Two thin diamonds crossed at right angles. The points reach twice the given size from the
    /// centre, so the star is four sizes across.
    /// </summary>
    private static void Sparkle(Vector2 at, float size, RColor color)
    {
        Quad(at + new Vector2(0, -size * 2f), at + new Vector2(size * 0.5f, 0), at + new Vector2(0, size * 2f), at + new Vector2(-size * 0.5f, 0), color);
        Quad(at + new Vector2(-size * 2f, 0), at + new Vector2(0, -size * 0.5f), at + new Vector2(size * 2f, 0), at + new Vector2(0, size * 0.5f), color);
    }

    /// <summary>
    /// The box grows from the measured text, with at as its top-left corner. A size of 20 adds 9 on
    /// the left and right and 3.6 above and below.
    /// </summary>
    private void DrawLabel(string text, Vector2 at, float size, EColor fill, EColor ink, bool heavy)
    {
        var m = Measure(heavy, text, size);
        float padX = size * 0.45f;
        float padY = size * 0.18f;
        var r = new AdRect(at.X, at.Y, m.X + 2 * padX, m.Y + 2 * padY);
        Rounded(r, r.Height * 0.35f, ToRl(fill));
        Text(heavy, text, new Vector2(r.X + padX, r.Y + padY), size, ToRl(ink));
    }

    // Shapes and text.

    private static void Rounded(AdRect r, float radius, RColor color)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        if (shorter <= 0f)
            return;
        // Raylib takes roundness as a share of half the shorter side, not as a radius. A radius of
        // 10 on a 100 by 40 box gives 0.5; radii past half the shorter side are clamped to 1, a
        // pill. Empty or negative boxes have returned already, so the division is by a positive
        // number.
        float roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), roundness, 12, color);
    }

    /// <summary>A filled triangle in any winding (the renderer drops the ones it sees from behind).</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // The sign of the cross product tells the winding. With y down, a positive value is
        // clockwise on screen, and Raylib wants counter-clockwise, so b and c are swapped. The
        // points (0,0), (1,0), (0,1) give 1 and are swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f)
            Raylib.DrawTriangle(a, c, b, color);
        else
            Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// The corners must follow the outline in order, in either direction, because the shape is
    /// split along the line from a to c. Corners given out of order would produce overlapping
    /// triangles.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color)
    {
        Tri(a, b, c, color);
        Tri(a, c, d, color);
    }

    private void Text(bool heavy, string text, Vector2 at, float size, RColor color)
    {
        if (text.Length == 0)
            return;
        // Get returns the font together with a pixel size, and both drawing and spacing use that
        // returned size.
        var (font, px) = fonts.Get(heavy, size);
        // Whole-pixel positions keep the glyphs from blurring between pixels.
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), px, Spacing(px), color);
    }

    /// <summary>
    /// Centres horizontally; y is the top of the text, so callers that want vertical centring
    /// subtract half the height themselves.
    /// </summary>
    private void CentredText(bool heavy, string text, float centreX, float y, float size, RColor color)
    {
        var m = Measure(heavy, text, size);
        Text(heavy, text, new Vector2(centreX - m.X / 2f, y), size, color);
    }

    private Vector2 Measure(bool heavy, string text, float size)
    {
        // Empty text has no width but still takes up one line's height.
        if (text.Length == 0)
            return new Vector2(0, size);
        // Measuring may not load a font, so the cache can answer with another size. The result is
        // then scaled: a measurement made at 20 for a requested 30 is multiplied by 1.5. Spacing
        // must match the one in Text, or centring and fitting would drift.
        var (font, px) = fonts.Get(heavy, size, mayLoad: false);
        var m = Raylib.MeasureTextEx(font, text, px, Spacing(px));
        // A stand-in size measures in proportion.
        return px == size ? m : m * (size / px);
    }

    private static float Spacing(float size) => size * 0.02f;

    /// <summary>A size down to three quarters of <paramref name="size"/> at which the text fits, if there is one.</summary>
    private float Shrink(bool heavy, string text, float size, float maxWidth)
    {
        float width = Measure(heavy, text, size).X;
        if (width <= maxWidth)
            return size;
        // Width grows roughly in step with size, so one division finds the target. At size 40 a
        // 500 wide text in 400 gives 32; in 300 it would give 24 but stops at 30, and the caller's
        // Fit cuts the rest.
        return MathF.Max(size * 0.75f, MathF.Floor(size * maxWidth / width));
    }

    /// <summary>The text cut with an ellipsis to fit <paramref name="maxWidth"/>.</summary>
    private string Fit(bool heavy, string text, float size, float maxWidth)
    {
        if (Measure(heavy, text, size).X <= maxWidth)
            return text;
        // Drops one character at a time from the end and measures again, so the longest cut that
        // fits wins. Trimming avoids a gap before the dots. If even one character with the dots is
        // too wide, the result is empty.
        for (int n = text.Length - 1; n > 0; n--)
        {
            string cut = text[..n].TrimEnd() + "...";
            if (Measure(heavy, cut, size).X <= maxWidth)
                return cut;
        }
        return "";
    }

    /// <summary>Words laid into at most <paramref name="maxLines"/> lines; the last one is cut to fit.</summary>
    private List<string> Wrap(bool heavy, string text, float size, float maxWidth, int maxLines)
    {
        var lines = new List<string>();
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string line = "";
        for (int i = 0; i < words.Length; i++)
        {
            string attempt = line.Length == 0 ? words[i] : line + " " + words[i];
            // A word on an empty line is accepted even when it is too wide, so the loop moves on
            // and no blank line is added.
            if (Measure(heavy, attempt, size).X <= maxWidth || line.Length == 0)
            {
                line = attempt;
                continue;
            }
            // When one line is left, the current line and the remaining words are joined and
            // handed to Fit, so the dots show that text was dropped.
            if (lines.Count == maxLines - 1)
            {
                lines.Add(Fit(heavy, string.Join(' ', [line, .. words[i..]]), size, maxWidth));
                return lines;
            }
            lines.Add(line);
            line = words[i];
        }
        // Blank text has no words and returns an empty list, so the callers' loops draw nothing.
        if (line.Length > 0)
            lines.Add(Fit(heavy, line, size, maxWidth));
        return lines;
    }

    // Colours and small maths.

    private static RColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Scales the colour's existing alpha instead of replacing it, so fades can be chained: black
    /// at alpha 40 faded by 0.5 has 20. The clamp keeps the cast to a byte from wrapping.
    /// </summary>
    private static RColor Fade(RColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alpha), 0, 255));

    private static EColor Lerp(EColor a, EColor b, float t) => EColor.Lerp(a, b, t);

    /// <summary>Black or white, whichever reads better on <paramref name="fill"/>.</summary>
    private static RColor ContrastOn(EColor fill)
    {
        // Green weighs heaviest because the eye finds it brightest. On a 0 to 1 scale pure green
        // gives 0.7152 and gets dark text, while pure red gives 0.2126 and gets white.
        float luminance = 0.2126f * fill.R + 0.7152f * fill.G + 0.0722f * fill.B;
        return luminance > 0.55f ? Ink : RColor.White;
    }

    /// <summary>
    /// Scales about the centre. A 100 by 40 box at 1.02 becomes 102 by 40.8, with its corner 1
    /// further left and 0.4 higher.
    /// </summary>
    private static AdRect Scale(AdRect r, float k) =>
        new(r.Centre.X - r.Width * k / 2f, r.Centre.Y - r.Height * k / 2f, r.Width * k, r.Height * k);

    /// <summary>
    /// Expects 0 to 1, which callers ensure by clamping. Beyond 1 the curve turns back down: an
    /// input of 2 gives 0.
    /// </summary>
    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    /// <summary>
    /// A unit vector; since y points down, growing angles go clockwise on screen.
    /// </summary>
    private static Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>
    /// Turns clockwise on screen for positive angles: a quarter turn takes (0, -1), which points
    /// up, to (1, 0), which points right.
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float cos = MathF.Cos(angle);
        float sin = MathF.Sin(angle);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
