/*
 * Builds a tree of UI objects in a World purely from code and switches between its three pages.
 * Build runs BuildAll, which makes the canvas, title, tab buttons and page roots and has
 * BuildWidgets, BuildIcons and BuildEasing fill them; ShowTab then leaves one page active. The
 * page builders place items by hand, in units counted down from the page's top, mostly through
 * helpers that end in Node. After that, control comes from events: tab clicks call ShowTab, and
 * toggles and sliders update their own icon or readout.
 */
using System.Globalization;
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Upright.Engine.UI;

namespace Upright.Tools.Gallery;

/// <summary>
/// A screen that shows every UI widget, sprite, fill and easing curve, for checking how the
/// UI looks at a given window size. Three tabs: widgets, icons and fills, easing curves.
/// </summary>
public sealed class GalleryScene
{
    public static readonly string[] TabNames = ["Widgets", "Icons", "Easing"];

    private static readonly Color Background = Color.Hex("#141a24");
    private static readonly Color Panel = Color.Hex("#222b3a");
    private static readonly Color PanelLight = Color.Hex("#2e3a4e");
    private static readonly Color Heading = Color.Hex("#9fb6d0");
    private static readonly Color Accent = Color.Hex("#3f8efc");
    private static readonly Color Good = Color.Hex("#3ccf7a");
    private static readonly Color Warm = Color.Hex("#ffb938");

    private readonly World world;
    /// <summary>
    /// Runs parallel to the tabs list: index i is the same tab in both and in TabNames. ShowTab
    /// reads tabs by page index, so a page without a button would make it fail.
    /// </summary>
    private readonly List<GameObject> pages = new();
    private readonly List<UIButton> tabs = new();

    private GalleryScene(World world) => this.world = world;

    /// <summary>
    /// Filled in by BuildAll. The constructor is private and Build returns only afterwards, so
    /// callers don't see the initial null.
    /// </summary>
    public GameObject Root { get; private set; } = null!;

    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The button the checking tool holds down to show the pressed look.</summary>
    public UIButton PressedDemo { get; private set; } = null!;

    public PagedScroller Scroller { get; private set; } = null!;

    public int CurrentTab { get; private set; }

    /// <summary>Builds the gallery at the top of <paramref name="world"/>'s scene.</summary>
    public static GalleryScene Build(World world, int tab = 0)
    {
        var g = new GalleryScene(world);
        g.BuildAll();
        // Comes after BuildAll because ShowTab clamps to the page count, and Math.Clamp throws
        // when there are no pages, its upper bound then being -1.
        g.ShowTab(tab);
        return g;
    }

    public void ShowTab(int index)
    {
        // Out-of-range numbers go to the nearest tab: with three pages, -1 shows page 0 and 9
        // shows page 2.
        CurrentTab = Math.Clamp(index, 0, pages.Count - 1);
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == CurrentTab);
            if (tabs[i].targetGraphic is UIImage img)
                img.color = i == CurrentTab ? Accent : PanelLight;
        }
    }

    private void BuildAll()
    {
        Root = world.CreateObject("Gallery");
        Canvas = Root.AddComponent<Canvas>();
        var root = Root.GetComponent<UIRect>()!;

        var bg = Stretch(root, "Background");
        bg.GameObject.AddComponent<UIBackdrop>().color = Background;

        // A 1080-wide column down the middle; wider windows get margins.
        var column = Node(root, "Column", new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 0));

        var title = Text(column, "Title", 40, 28, 1000, 80, "UI gallery", 56, TextAlignment.MiddleLeft, Color.White);
        title.bold = true;
        for (int i = 0; i < TabNames.Length; i++)
        {
            // The click handler needs its own copy. The loop variable is shared by all the
            // handlers and ends at 3, which ShowTab would clamp to 2, so each button would open
            // the last tab.
            int tab = i;
            // Buttons start at 40, 380 and 720 and are 320 wide, so the third ends at 1040 and
            // leaves the column's 40-unit margin. A fourth tab would not fit this spacing.
            var b = Button(column, "Tab " + TabNames[i], 40 + i * 340, 120, 320, 86, TabNames[i], PanelLight);
            b.OnClick += () => ShowTab(tab);
            tabs.Add(b);
        }

        // PageRoot appends to the pages list, so these calls must keep the order of TabNames or
        // the buttons would open the wrong pages.
        var widgets = PageRoot(column, "Widgets");
        BuildWidgets(widgets);
        var icons = PageRoot(column, "Icons");
        BuildIcons(icons);
        var easing = PageRoot(column, "Easing");
        BuildEasing(easing);
    }

    private UIRect PageRoot(UIRect column, string name)
    {
        var r = Node(column, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        // Leaves 236 units at the top for the title and the tab row. The tabs end at 120 + 86 =
        // 206, which gives a gap of 30 above the page.
        r.OffsetMax = new Vector2(0, -236);
        r.OffsetMin = new Vector2(0, 0);
        pages.Add(r.GameObject);
        return r;
    }

    // Widgets.

    private void BuildWidgets(UIRect page)
    {
        // A cursor that moves down the page: each block is placed at y, then y grows by the
        // block's height and a gap. Changing a block's height means changing the step after it
        // too.
        float y = 0;
        SectionTitle(page, "Text", y);
        y += 56;
        var alignments = Enum.GetValues<TextAlignment>();
        for (int i = 0; i < alignments.Length; i++)
        {
            // Three to a row: index 4 goes to column 1, row 1.
            int col = i % 3, row = i / 3;
            var cell = Image(page, "Align " + alignments[i], 40 + col * 340, y + row * 104, 320, 94, SpriteShapes.RoundedRect, Panel);
            cell.cornerRadius = 14;
            var t = Text(cell.RectTransform!, "Label", 0, 0, 0, 0, alignments[i].ToString(), 30, alignments[i], Color.White);
            Fill(t.RectTransform!, 14);
        }
        // Reserves three rows, enough for nine alignments, whatever the enum holds. A tenth would
        // run into the strip below.
        y += 3 * 104 + 8;

        // Labels over a busy backdrop: what outline and shadow are for.
        var strip = Node(page, "Scenery", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -y), new Vector2(1000, 100));
        string[] scenery = ["#f6d365", "#fda085", "#a1c4fd", "#c2e9fb", "#d4fc79", "#96e6a1", "#fbc2eb", "#a6c1ee"];
        // Eight bands of 125 fill the strip's 1000 units exactly. They are made before the labels,
        // so the labels are later siblings.
        for (int i = 0; i < scenery.Length; i++)
            Image(strip, "Band", i * 125, 0, 125, 100, SpriteShapes.Rectangle, Color.Hex(scenery[i]));
        var plain = Text(strip, "Plain", 0, 0, 250, 100, "Plain", 44, TextAlignment.MiddleCenter, Color.White);
        var outlined = Text(strip, "Outline", 250, 0, 250, 100, "Outline", 44, TextAlignment.MiddleCenter, Color.White);
        outlined.outlineWidth = 3;
        outlined.bold = true;
        var shadowed = Text(strip, "Shadow", 500, 0, 250, 100, "Shadow", 44, TextAlignment.MiddleCenter, Color.White);
        shadowed.shadowOffset = new Vector2(3, -4);
        shadowed.shadowColor = new Color(0, 0, 0, 0.7f);
        shadowed.bold = true;
        var bold = Text(strip, "Bold", 750, 0, 250, 100, "Bold", 44, TextAlignment.MiddleCenter, Color.Hex("#1b2330"));
        bold.bold = true;
        _ = plain;
        y += 116;

        var wrap = Text(page, "Wrapped", 40, y, 640, 96,
            "Wrapped text flows on to the next line between words, and a word too long for its line is cut:",
            30, TextAlignment.UpperLeft, Color.Hex("#d7e1ee"));
        wrap.lineSpacing = 1.2f;
        var narrow = Image(page, "Narrow", 700, y, 340, 96, SpriteShapes.RoundedRect, Panel);
        narrow.cornerRadius = 14;
        // A single word with no spaces, in a box of 340 - 2 * 12 = 316 units, so there is no place
        // to wrap between words.
        var cut = Text(narrow.RectTransform!, "Cut", 0, 0, 0, 0, "Uprightbottlechampionshipfinals", 30, TextAlignment.MiddleCenter, Warm);
        Fill(cut.RectTransform!, 12);
        y += 112;

        SectionTitle(page, "Buttons", y);
        y += 56;
        var normal = Button(page, "Normal", 40, y, 320, 110, "Normal", Good);
        // Finds the label that Button has just put under the image, so the result is not null
        // here.
        normal.GetComponentInChildren<UIText>()!.bold = true;
        PressedDemo = Button(page, "Pressed", 380, y, 320, 110, "Pressed", Accent);
        PressedDemo.GetComponentInChildren<UIText>()!.bold = true;
        var disabled = Button(page, "Disabled", 720, y, 320, 110, "Disabled", Warm);
        disabled.interactable = false;
        disabled.GetComponentInChildren<UIText>()!.bold = true;
        y += 136;

        SectionTitle(page, "Toggles and sliders", y);
        y += 56;
        Toggle(page, "Sound", 40, y, true);
        Toggle(page, "Vibration", 40, y + 90, false);
        Slider(page, "Volume", 420, y + 6, 0f, 1f, false, 0.65f);
        Slider(page, "Level", 420, y + 96, 0f, 10f, true, 3f);
        y += 196;

        SectionTitle(page, "Paged list", y);
        y += 56;
        BuildScroller(page, y);
        y += 282;

        SectionTitle(page, "3D model", y);
        y += 50;
        // The last block, so the cursor isn't moved on after it.
        BuildModelPreview(page, y);
    }

    /// <summary>A bottle turning on a camera that draws only the UI layer, shown through its render texture.</summary>
    private void BuildModelPreview(UIRect page, float y)
    {
        var frame = Image(page, "ModelFrame", 40, y, 210, 210, SpriteShapes.RoundedRect, Panel);
        frame.cornerRadius = 24;
        var view = Node(frame.RectTransform!, "ModelView", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var modelView = view.GameObject.AddComponent<UIModelView>();
        Text(page, "ModelNote", 280, y, 760, 210,
            "A camera that draws only the UI layer renders this bottle into a texture, and the UI shows it like any picture.",
            30, TextAlignment.MiddleLeft, Color.Hex("#d7e1ee"));

        var stage = world.CreateObject("ModelStage");
        // The camera, light and turntable are all children of this object, so the whole preview
        // moves with it, away from the world's origin.
        stage.Transform.Position = new Vector3(500, 0, 0);
        var cameraObject = world.CreateObject("ModelCamera", stage.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0.5f, -2.6f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(6, 0, 0);
        var camera = cameraObject.AddComponent<Upright.Engine.Rendering.Camera>();
        camera.fieldOfView = 34;
        // A mask with one bit set, for the UI layer. The bottle's objects are put on that same
        // layer below; if the two differed, this camera would not draw the bottle.
        camera.cullingMask = 1 << Layers.UI;
        camera.clearColor = Color.Hex("#2b3648");
        camera.targetTexture = new Upright.Engine.Rendering.RenderTexture(256, 256);
        // Links the view in the page to the camera, whose output goes to the texture set above.
        modelView.source = camera;

        var sun = world.CreateObject("ModelLight", stage.Transform);
        sun.Transform.LocalEulerAngles = new Vector3(40, -30, 0);
        sun.AddComponent<Upright.Engine.Rendering.Light>().type = Upright.Engine.Rendering.LightType.Directional;

        // Without a content library, or without this model in it, the bottle is left out and the
        // rest of the preview is still built.
        if (world.GetService<Upright.Engine.Content.ContentLibrary>() is { } content && content.Exists("bottles/soda"))
        {
            var turntable = world.CreateObject("Turntable", stage.Transform);
            turntable.AddComponent<Turntable>();
            var bottle = world.Instantiate(content.LoadTemplate("bottles/soda"), turntable.Transform);
            // The layer is set on each object that Walk yields and not just on the top one, since
            // the camera's mask is matched against the layer of what it draws.
            foreach (var t in bottle.Transform.Walk())
                t.GameObject.Layer = Layers.UI;
        }
    }

    /// <summary>Turns its object slowly about the vertical axis.</summary>
    private sealed class Turntable : Component
    {
        /// <summary>
        /// Turns 1.2 radians a second, about 5.2 seconds for a full turn. Scaling by the frame time
        /// keeps the speed the same at any frame rate.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f * Time.DeltaTime);
    }

    private void BuildScroller(UIRect page, float y)
    {
        var viewport = Node(page, "Scroller", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -y), new Vector2(1000, 250));
        viewport.GameObject.AddComponent<UIImage>().color = Panel with { A = 0.0f };
        Scroller = viewport.GameObject.AddComponent<PagedScroller>();

        // The page template: a card with an icon and a title, cloned for each view the list needs.
        var template = new GameObject("PageTemplate");
        var tr = template.AddComponent<UIRect>();
        // Anchored to the viewport's left edge over its full height, so only the width is fixed.
        // That width, 1000, equals the viewport's and should change with it.
        tr.anchorMin = new Vector2(0, 0);
        tr.anchorMax = new Vector2(0, 1);
        tr.sizeDelta = new Vector2(1000, 0);
        var view = template.AddComponent<GalleryPageView>();
        var card = new GameObject("Card");
        // The template's parts are made with new GameObject and joined by SetParent, not by Node,
        // which would create them through the world.
        card.Transform.SetParent(template.Transform, keepWorld: false);
        var cr = card.AddComponent<UIRect>();
        cr.Stretch();
        // Insets the card by 16 at the sides and 8 above and below, so neighbouring pages show a
        // gap of 32 between their cards.
        cr.OffsetMin = new Vector2(16, 8);
        cr.OffsetMax = new Vector2(-16, -8);
        var cardImage = card.AddComponent<UIImage>();
        cardImage.sprite = SpriteShapes.RoundedRect;
        cardImage.cornerRadius = 28;
        var icon = new GameObject("Icon");
        icon.Transform.SetParent(card.Transform, keepWorld: false);
        var ir = icon.AddComponent<UIRect>();
        // Fixed to the middle of the card's left edge. It spans 50 to 200, and the title and hint
        // start at 240.
        ir.anchorMin = ir.anchorMax = new Vector2(0, 0.5f);
        ir.pivot = new Vector2(0, 0.5f);
        ir.anchoredPosition = new Vector2(50, 0);
        ir.sizeDelta = new Vector2(150, 150);
        var iconImage = icon.AddComponent<UIImage>();
        iconImage.color = Color.White;
        var titleGo = new GameObject("Title");
        titleGo.Transform.SetParent(card.Transform, keepWorld: false);
        var ttr = titleGo.AddComponent<UIRect>();
        ttr.Stretch();
        ttr.OffsetMin = new Vector2(240, 0);
        var title = titleGo.AddComponent<UIText>();
        title.fontSize = 64;
        title.bold = true;
        title.alignment = TextAlignment.MiddleLeft;
        title.shadowOffset = new Vector2(2, -3);
        title.shadowColor = new Color(0, 0, 0, 0.35f);
        var hint = new GameObject("Hint");
        hint.Transform.SetParent(card.Transform, keepWorld: false);
        var hr = hint.AddComponent<UIRect>();
        hr.anchorMin = new Vector2(0, 0);
        hr.anchorMax = new Vector2(1, 0);
        hr.pivot = new Vector2(0, 0);
        hr.anchoredPosition = new Vector2(240, 24);
        // The anchors span the card's width, so the size is relative to it: 260 less, starting at
        // 240, ends 20 short of the right edge. On a 968-wide card the hint runs from 240 to 948.
        hr.sizeDelta = new Vector2(-260, 44);
        var hintText = hint.AddComponent<UIText>();
        hintText.text = "Swipe sideways";
        hintText.fontSize = 28;
        hintText.alignment = TextAlignment.MiddleLeft;
        hintText.color = new Color(1, 1, 1, 0.8f);
        // GalleryPageView.Bind writes through these references and skips any that are null, so a
        // page would keep the template's look for a part not set here.
        view.card = cardImage;
        view.icon = iconImage;
        view.title = title;

        // The pivot is at the row's middle, so x = 540 centres it in the 1080-wide column.
        var dotsRow = Node(page, "Dots", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(540, -(y + 264)), new Vector2(200, 24));
        var source = viewport.GameObject.AddComponent<GalleryPageSource>();
        // Must be set before the source's Start runs, because Start returns at once without a
        // scroller and the list would then have no data.
        source.scroller = Scroller;
        source.pageTemplate = view;
        for (int i = 0; i < source.pageCount; i++)
        {
            // One dot per page, in page order, as ShowDot matches dots by index. Four dots run
            // from 28 to 172 in the 200-wide row, which centres them; another page count would
            // need a new start.
            var dot = Image(dotsRow, "Dot " + i, 28 + i * 40, 0, 24, 24, SpriteShapes.Circle, Color.White);
            source.dots.Add(dot);
        }
    }

    // Icons and fills.

    private void BuildIcons(UIRect page)
    {
        float y = 0;
        SectionTitle(page, "Sprites", y);
        y += 56;
        var names = SpriteShapes.Names;
        const int columns = 5;
        for (int i = 0; i < names.Count; i++)
        {
            // Fills rows of five: index 7 goes to column 2, row 1, at x = 448 and 176 below the
            // first row.
            int col = i % columns, row = i / columns;
            float x = 40 + col * 204, top = y + row * 176;
            var cell = Image(page, names[i], x, top, 192, 164, SpriteShapes.RoundedRect, Panel);
            cell.cornerRadius = 18;
            // Centred across the cell: 46 + 100 + 46 = 192. The name starts at 118, just under the
            // icon's end at 114.
            var icon = Image(cell.RectTransform!, "Icon", 46, 14, 100, 100, names[i], Color.White);
            icon.cornerRadius = 18;
            icon.thickness = 16;
            Text(cell.RectTransform!, "Name", 4, 118, 184, 40, names[i], 26, TextAlignment.MiddleCenter, Heading);
        }
        // Rounds the row count up so a part-filled row still gets its height: 11 names give (11 +
        // 4) / 5 = 3 rows, 528 units, plus a gap of 8.
        y += (names.Count + columns - 1) / columns * 176 + 8;

        SectionTitle(page, "Fills", y);
        y += 56;
        float[] amounts = [0.25f, 0.5f, 0.75f, 1f];
        for (int i = 0; i < amounts.Length; i++)
        {
            float x = 40 + i * 250;
            var track = Image(page, "Track", x, y, 230, 44, SpriteShapes.RoundedRect, PanelLight);
            track.cornerRadius = 22;
            // Has the same place and size as the track and is made after it, so the track shows
            // where the bar isn't filled.
            var bar = Image(page, "Horizontal", x, y, 230, 44, SpriteShapes.RoundedRect, Good);
            bar.cornerRadius = 22;
            bar.fillMethod = FillMethod.Horizontal;
            bar.fillAmount = amounts[i];
            Text(page, "Amount", x, y + 48, 230, 36, $"Horizontal {Percent(amounts[i])}", 26, TextAlignment.MiddleCenter, Heading);
        }
        y += 100;

        for (int i = 0; i < amounts.Length; i++)
        {
            float x = 40 + i * 250;
            var vt = Image(page, "VTrack", x + 20, y, 56, 150, SpriteShapes.Rectangle, PanelLight);
            var vbar = Image(page, "Vertical", x + 20, y, 56, 150, SpriteShapes.Rectangle, Warm);
            vbar.fillMethod = FillMethod.Vertical;
            vbar.fillAmount = amounts[i];
            _ = vt;
            var disc = Image(page, "RadialBack", x + 100, y + 10, 130, 130, SpriteShapes.Circle, PanelLight);
            _ = disc;
            // Circle and ring alternate, so the radial fill is seen on both a solid and a hollow
            // shape.
            var radial = Image(page, "Radial", x + 100, y + 10, 130, 130, i % 2 == 0 ? SpriteShapes.Circle : SpriteShapes.Ring, Accent);
            radial.thickness = 22;
            radial.fillMethod = FillMethod.Radial360;
            radial.fillOrigin = 2;
            // Gives 0.275, 0.5, 0.725 and 0.4. The last is set apart because the formula would
            // make it 0.95, nearly a full disc.
            radial.fillAmount = i == 3 ? 0.4f : amounts[i] * 0.9f + 0.05f;
            // Reads the amounts back from the images, so the caption follows any change to the
            // formula above.
            string label = $"{Percent(vbar.fillAmount)} · {Percent(radial.fillAmount)}";
            Text(page, "Amounts", x, y + 156, 230, 36, label, 26, TextAlignment.MiddleCenter, Heading);
        }
        y += 210;

        string[] filledIcons = [SpriteShapes.Star, SpriteShapes.Gem, SpriteShapes.Gear, SpriteShapes.Lock];
        for (int i = 0; i < filledIcons.Length; i++)
        {
            float x = 40 + i * 250;
            var ghost = Image(page, "Ghost", x + 50, y, 130, 130, filledIcons[i], new Color(1, 1, 1, 0.18f));
            _ = ghost;
            var icon = Image(page, "Filled", x + 50, y, 130, 130, filledIcons[i], Warm);
            // Even positions, the star and the gear, fill radially; the gem and the lock fill
            // vertically. The origin on the next line must use the same test, as its value goes
            // with the method.
            icon.fillMethod = i % 2 == 0 ? FillMethod.Radial360 : FillMethod.Vertical;
            icon.fillOrigin = i % 2 == 0 ? 2 : 0;
            icon.fillAmount = 0.6f;
            // The method name is read from the image but "60%" is fixed text, so it has to change
            // together with fillAmount.
            Text(page, "Label", x, y + 136, 230, 36, $"{icon.fillMethod} 60%", 26, TextAlignment.MiddleCenter, Heading);
        }
    }

    /// <summary>
    /// Rounds to whole percent, so 0.25 reads "25%". The invariant culture keeps the text the same
    /// on any machine.
    /// </summary>
    private static string Percent(float v) => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    // Easing curves.

    private void BuildEasing(UIRect page)
    {
        SectionTitle(page, "Easing curves", 0);
        const int columns = 4;
        // The cells come from the enum itself, so a new easing shows up here without a change to
        // this method, in order of its value.
        var names = Enum.GetValues<Ease>();
        for (int i = 0; i < names.Length; i++)
        {
            int col = i % columns, row = i / columns;
            // Index 5 is column 1, row 1, so x = 294 and y = 254. The row step of 198 covers the
            // 146-high plot and its caption, which ends at 185.
            float x = 40 + col * 254, y = 56 + row * 198;
            var node = Node(page, names[i].ToString(), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(238, 146));
            var curve = node.GameObject.AddComponent<GalleryCurve>();
            curve.easing = names[i];
            // The curve's base colour; the line and the guides have their own colour fields and
            // keep their defaults.
            curve.color = Panel;
            Text(page, "Name", x, y + 147, 238, 38, names[i].ToString(), 27, TextAlignment.MiddleCenter, Heading);
        }
    }

    // Building blocks. Positions are from the parent's top-left corner, y down, in reference units.

    private UIRect Node(UIRect parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        // Creates the object under its parent first, then sets the rectangle, so position and size
        // are read against that parent's anchors.
        var go = world.CreateObject(name, parent.Transform);
        var r = go.AddComponent<UIRect>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return r;
    }

    /// <summary>
    /// Anchors and pivot are all the top-left corner. Callers count y downwards while the anchored
    /// position counts it upwards, hence the sign: y = 120 becomes -120.
    /// </summary>
    private UIRect TopLeft(UIRect parent, string name, float x, float y, float w, float h) =>
        Node(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));

    private UIRect Stretch(UIRect parent, string name)
    {
        // With anchors on opposite corners, a zero size means exactly the parent's size, and it
        // follows the parent when that is resized.
        var r = Node(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return r;
    }

    private static void Fill(UIRect r, float padding)
    {
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.pivot = new Vector2(0.5f);
        r.anchoredPosition = Vector2.Zero;
        // The size is relative to the parent here, and the padding counts on both sides: 14 in a
        // 320 by 94 cell leaves 292 by 66. This replaces the zero size that callers pass to Text.
        r.sizeDelta = new Vector2(-2 * padding, -2 * padding);
    }

    private UIImage Image(UIRect parent, string name, float x, float y, float w, float h, string sprite, Color color)
    {
        var img = TopLeft(parent, name, x, y, w, h).GameObject.AddComponent<UIImage>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    private UIText Text(UIRect parent, string name, float x, float y, float w, float h, string text, float size, TextAlignment alignment, Color color)
    {
        var t = TopLeft(parent, name, x, y, w, h).GameObject.AddComponent<UIText>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color;
        return t;
    }

    private void SectionTitle(UIRect page, string text, float y)
    {
        var t = Text(page, "Section " + text, 40, y, 1000, 48, text.ToUpperInvariant(), 30, TextAlignment.LowerLeft, Heading);
        t.bold = true;
    }

    private UIButton Button(UIRect parent, string name, float x, float y, float w, float h, string label, Color color)
    {
        var img = Image(parent, name, x, y, w, h, SpriteShapes.RoundedRect, color);
        // Low buttons get a radius in proportion and tall ones stop at 28: a height of 86 gives
        // 25.8, while 110 would give 33 and is cut to 28.
        img.cornerRadius = MathF.Min(28, h * 0.3f);
        var button = img.GameObject.AddComponent<UIButton>();
        // ShowTab recolours a tab through this reference and skips buttons whose target isn't a
        // UIImage, so the tab highlight depends on it.
        button.targetGraphic = img;
        var t = Text(img.RectTransform!, "Label", 0, 0, 0, 0, label, 36, TextAlignment.MiddleCenter, Color.White);
        Fill(t.RectTransform!, 8);
        t.shadowOffset = new Vector2(0, -2);
        t.shadowColor = new Color(0, 0, 0, 0.3f);
        return button;
    }

    private void Toggle(UIRect page, string label, float x, float y, bool on)
    {
        var row = TopLeft(page, label, x, y, 340, 76);
        var track = Image(row, "Track", 0, 6, 120, 64, SpriteShapes.RoundedRect, PanelLight);
        track.cornerRadius = 32;
        var toggle = track.GameObject.AddComponent<UIToggle>();
        toggle.targetGraphic = track;
        toggle.transition = SelectionTransition.Tint;
        var onFill = Image(track.RectTransform!, "On", 0, 0, 120, 64, SpriteShapes.RoundedRect, Good);
        onFill.cornerRadius = 32;
        // A child of the on-fill, so the knob goes with it when the toggle shows or hides that
        // graphic. At 62 and 52 wide it ends 6 short of the right edge, mirroring the off-knob's 6
        // on the left.
        Image(onFill.RectTransform!, "Knob", 62, 6, 52, 52, SpriteShapes.Circle, Color.White);
        var offKnob = Image(track.RectTransform!, "OffKnob", 6, 6, 52, 52, SpriteShapes.Circle, Color.Hex("#c9d3e0"));
        toggle.graphic = onFill;
        toggle.offGraphic = offKnob;
        // Comes after both graphics are assigned, so the starting state has them to act on. It
        // raises no change event, so the icon's first sprite is picked separately below.
        toggle.SetIsOnWithoutNotify(on);
        // The caption decides the icon pair: "Sound" gets the speakers, and any other label gets
        // the vibration icons. Renaming that toggle would change its icon as well.
        var icon = Image(row, "Icon", 140, 10, 56, 56, label == "Sound" ? (on ? SpriteShapes.SpeakerOn : SpriteShapes.SpeakerOff) : (on ? SpriteShapes.Vibration : SpriteShapes.VibrationOff), Color.White);
        var text = Text(row, "Label", 206, 0, 150, 76, label, 32, TextAlignment.MiddleLeft, Color.White);
        toggle.ValueChanged += v =>
        {
            // Repeats the choice made when the icon was created, so the two must be changed
            // together.
            icon.sprite = label == "Sound" ? (v ? SpriteShapes.SpeakerOn : SpriteShapes.SpeakerOff) : (v ? SpriteShapes.Vibration : SpriteShapes.VibrationOff);
        };
        _ = text;
    }

    private void Slider(UIRect page, string label, float x, float y, float min, float max, bool whole, float value)
    {
        var row = TopLeft(page, label, x, y, 620, 70);
        Text(row, "Label", 0, 0, 140, 70, label, 32, TextAlignment.MiddleLeft, Color.White);
        var root = TopLeft(row, "Slider", 150, 15, 340, 40);
        var slider = root.GameObject.AddComponent<UISlider>();
        var hit = root.GameObject.AddComponent<UIImage>();
        // Gives the whole 340 by 40 slider area a graphic with nothing to see; the visible track
        // is only 24 high.
        hit.color = Color.Clear;
        var track = Image(root, "Track", 0, 8, 340, 24, SpriteShapes.RoundedRect, PanelLight);
        track.cornerRadius = 12;
        // Takes 16 off the parent's height of 40, which leaves 24 and matches the track behind it.
        var fillArea = Node(root, "Fill Area", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(0, -16));
        // Starts with no width at the left edge; the slider receives it below as fillRect, and the
        // value decides how far it reaches.
        var fill = Node(fillArea, "Fill", Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 0));
        var fillImage = fill.GameObject.AddComponent<UIImage>();
        fillImage.sprite = SpriteShapes.RoundedRect;
        fillImage.cornerRadius = 12;
        fillImage.color = Accent;
        // Insets the handle's range by 10 at each end, so its centre has 320 of the 340 units to
        // travel.
        var handleArea = Node(root, "Handle Area", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-20, 0));
        var handle = Node(handleArea, "Handle", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(44, 44));
        handle.GameObject.AddComponent<UIImage>().sprite = SpriteShapes.Circle;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.targetGraphic = handle.GetComponent<UIImage>();
        // The range and the whole-number rule are set before the value, so the value is applied
        // under its final limits.
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.SetValueWithoutNotify(value);
        // Shows the value read back from the slider, not the argument, so the text agrees with
        // what the slider holds. Setting the value raised no event, so this first text must be
        // made here.
        var readout = Text(row, "Value", 510, 0, 110, 70, Format(slider.Value, whole), 32, TextAlignment.MiddleRight, Warm);
        readout.bold = true;
        slider.ValueChanged += v => readout.text = Format(v, whole);
    }

    /// <summary>
    /// Whole-number sliders show no decimals and the others two: 3 reads "3" and 0.65 reads "0.65".
    /// </summary>
    private static string Format(float v, bool whole) =>
        whole ? v.ToString("0", CultureInfo.InvariantCulture) : v.ToString("0.00", CultureInfo.InvariantCulture);
}
