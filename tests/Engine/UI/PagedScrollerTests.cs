/*
 * Tests a horizontal list that shows data pages through recycled views and comes to rest on whole
 * pages. Source supplies the page count, size and views, and records how views are created and
 * bound; Fixture puts the scroller in a scene and logs its Snapped events. Tests move the list by
 * drag, wheel, jump or page turn, call Settle where the motion needs time to finish, then check
 * position, index and views. Screen and reference area have the same size, so one canvas unit is
 * one pixel and page n rests at n × 800.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.UI;

public class PagedScrollerTests
{
    public sealed class PageView : ScrollerCellView
    {
        /// <summary>
        /// Keeps the data indexes this view has shown, oldest first, which makes reuse of one view
        /// visible.
        /// </summary>
        public readonly List<int> Bound = new();
    }

    private sealed class Source : IScrollerDataSource
    {
        public int Count = 4;
        public float Size = 800;
        /// <summary>
        /// Must be set before the scroller asks for its first view, so Fixture fills it in before
        /// assigning DataSource.
        /// </summary>
        public PageView Template = null!;
        public int Created;

        public int GetNumberOfCells(PagedScroller scroller) => Count;

        public float GetCellViewSize(PagedScroller scroller, int dataIndex) => Size;

        public ScrollerCellView GetCellView(PagedScroller scroller, int dataIndex, int cellIndex)
        {
            // A view taken from the pool lowers PooledCount. If the count is unchanged after the
            // call, the scroller had to make a new view from the template.
            int before = scroller.PooledCount;
            var view = scroller.GetCellView(Template);
            if (scroller.PooledCount == before)
                Created++;
            // A recycled view still carries its former page's name, so the name is written on
            // every bind; the snap log relies on it.
            view.GameObject.Name = "Cell " + dataIndex;
            view.Bound.Add(dataIndex);
            return view;
        }
    }

    private sealed class Fixture
    {
        public readonly UITestScene Scene = new(1080, 1920);
        public readonly PagedScroller Scroller;
        public readonly Source Source = new();
        public readonly List<(int Cell, int Data, string View)> Snaps = new();

        public Fixture(int count = 4)
        {
            var template = new GameObject("Page");
            var rect = template.AddComponent<UIRect>();
            rect.sizeDelta = new Vector2(800, 600);
            template.AddComponent<UIImage>();
            Source.Template = template.AddComponent<PageView>();
            Source.Count = count;
            // An 800 × 600 viewport at the centre: pixels 140..940.
            var viewport = Scene.Add("Scroller", size: new Vector2(800, 600));
            Scroller = viewport.GameObject.AddComponent<PagedScroller>();
            Scroller.DataSource = Source;
            // Subscribed before the first frame, yet the initial load logs nothing: tests that
            // count snaps start from an empty list.
            Scroller.Snapped += (_, cell, data, view) => Snaps.Add((cell, data, view.GameObject.Name));
            Scene.Frame();
        }

        /// <summary>
        /// Long enough for a snap or the 0.3 second jump used below to come to rest.
        /// </summary>
        public void Settle() => Scene.Frame(40);

        /// <summary>A drag across the viewport's middle row, <paramref name="dx"/> pixels over <paramref name="frames"/> frames.</summary>
        public void Swipe(float dx, int frames)
        {
            var from = new Vector2(540, 960);
            Scene.Drag(from, from + new Vector2(dx, 0), frames);
            Settle();
        }
    }

    [Fact]
    public void Only_the_visible_page_has_a_view()
    {
        var f = new Fixture();
        Assert.Equal(new[] { 0 }, f.Scroller.ActiveCellViews.Keys);
        Assert.Equal(0f, f.Scroller.ScrollPosition);
        var view = f.Scroller.GetCellViewAtDataIndex(0)!;
        Assert.Equal(new Rect(140, 660, 800, 600), view.GetComponent<UIRect>()!.ScreenRect);
    }

    /// <summary>
    /// The slow cases move 10 pixels a frame, so distance decides: 300/800 is under half a page,
    /// 500/800 over half, and 1700/800 = 2.125 is nearest to page 2. The flicks move 50 pixels a
    /// frame, so speed turns the page after only 150 pixels, but not beyond the first page.
    /// </summary>
    [Theory]
    [InlineData("slow drag under half a page settles back", -300f, 30, 0)]
    [InlineData("slow drag over half a page goes on", -500f, 50, 1)]
    [InlineData("quick flick goes on", -150f, 3, 1)]
    [InlineData("quick flick towards the start stays at the first page", 150f, 3, 0)]
    [InlineData("a long slow drag settles on the nearest page", -1700f, 170, 2)]
    public void Release_snaps_to_a_whole_page(string why, float dx, int frames, int expected)
    {
        var f = new Fixture();
        f.Swipe(dx, frames);
        Assert.False(f.Scroller.IsSnapping, why);
        Assert.Equal(expected, f.Scroller.CurrentIndex);
        Assert.Equal(expected * 800f, f.Scroller.ScrollPosition, 2);
        Assert.Equal((expected, expected, "Cell " + expected), f.Snaps.Last());
    }

    [Fact]
    public void Flick_at_the_last_page_stays_there()
    {
        var f = new Fixture(count: 2);
        f.Swipe(-150f, 3);
        // The first flick reaches page 1, the last of two, so this one has nowhere further to go.
        f.Swipe(-150f, 3);
        Assert.Equal(1, f.Scroller.CurrentIndex);
        Assert.Equal(800f, f.Scroller.ScrollPosition, 2);
    }

    [Fact]
    public void Dragging_past_the_start_resists_and_springs_back()
    {
        var f = new Fixture();
        var from = new Vector2(540, 960);
        f.Scene.Down(from);
        for (int i = 1; i <= 20; i++)
            f.Scene.MoveTo(from + new Vector2(20 * i, 0));
        // The pointer is 400 pixels past the start and still down. The list must have followed,
        // but by no more than half that distance, so the position lies between -200 and -1.
        Assert.InRange(-f.Scroller.ScrollPosition, 1f, 400f * 0.5f);
        f.Scene.Up(from + new Vector2(400, 0));
        f.Settle();
        Assert.Equal(0f, f.Scroller.ScrollPosition, 2);
    }

    [Fact]
    public void Views_are_recycled_and_rebound_to_other_pages()
    {
        var f = new Fixture();
        f.Scroller.JumpToDataIndex(1);
        f.Scroller.JumpToDataIndex(3);
        f.Scroller.JumpToDataIndex(0);
        f.Scroller.JumpToDataIndex(2);
        // Jumps leave one page in view at a time, so one view serves all four pages in turn.
        Assert.Equal(1, f.Source.Created);
        // Inactive objects are searched too, so a spare view in the pool would be found. The
        // template is not, as it was created outside the world.
        var view = Assert.Single(f.Scene.World.FindObjectsOfType<PageView>(includeInactive: true));
        // The leading 0 comes from the initial load, the rest from the four jumps.
        Assert.Equal(new[] { 0, 1, 3, 0, 2 }, view.Bound);
        Assert.Same(view, f.Scroller.GetCellViewAtDataIndex(2));
        Assert.Equal((2, 2), (view.cellIndex, view.dataIndex));
        Assert.Equal("Cell 2", view.GameObject.Name);
        Assert.True(view.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Pooled_views_wait_inactive_until_needed()
    {
        var f = new Fixture();
        var from = new Vector2(540, 960);
        // Moving 450 of 800 pixels slowly is over half a page, so the list goes on to page 1. Both
        // pages are in view on the way, which forces a second view to be made.
        f.Scene.Drag(from, from + new Vector2(-450, 0), 45);
        f.Settle();
        // Page 1 is shown; page 0's view went back to the pool, switched off.
        Assert.Equal(new[] { 1 }, f.Scroller.ActiveCellViews.Keys);
        Assert.Equal(1, f.Scroller.PooledCount);
        var all = f.Scene.World.FindObjectsOfType<PageView>(includeInactive: true);
        Assert.Equal(2, all.Count);
        Assert.Single(all, v => !v.GameObject.ActiveSelf && !v.active);
    }

    [Fact]
    public void A_view_leaving_the_screen_is_handed_to_the_next_page()
    {
        var f = new Fixture();
        f.Scroller.JumpToDataIndex(1);
        var view = (PageView)f.Scroller.GetCellViewAtDataIndex(1)!;
        // Leaving views must go to the pool before new ones are requested; in the other order the
        // pool would be empty and page 0 would get a new view.
        f.Scroller.JumpToDataIndex(0);
        // Page 1 left the view before page 0 asked for one: the same view now shows page 0.
        Assert.Same(view, f.Scroller.GetCellViewAtDataIndex(0));
        Assert.Equal(new[] { 1, 0 }, view.Bound.TakeLast(2));
    }

    [Fact]
    public void While_dragging_between_pages_both_are_shown()
    {
        var f = new Fixture();
        var from = new Vector2(540, 960);
        f.Scene.Down(from);
        f.Scene.MoveTo(from + new Vector2(-200, 0));
        f.Scene.MoveTo(from + new Vector2(-400, 0));
        // At position 400 the viewport covers 400 to 1200, half of each page. The keys are sorted
        // because their order in the dictionary is not what is tested.
        Assert.Equal(new[] { 0, 1 }, f.Scroller.ActiveCellViews.Keys.Order());
        f.Scene.Up(from + new Vector2(-400, 0));
    }

    [Fact]
    public void Reload_puts_the_list_at_the_asked_position_and_rebinds()
    {
        var f = new Fixture();
        f.Scroller.JumpToDataIndex(2);
        f.Source.Count = 3;
        // The new count takes effect with the reload. The argument is a fraction of the scroll
        // range: three pages are 2400 long, less the 800 viewport leaves 1600, so 1 means page 2.
        f.Scroller.ReloadData(0f);
        Assert.Equal(0f, f.Scroller.ScrollPosition);
        Assert.Equal(new[] { 0 }, f.Scroller.ActiveCellViews.Keys);
        f.Scroller.ReloadData(1f);
        Assert.Equal(1600f, f.Scroller.ScrollPosition, 2);
        Assert.Equal(new[] { 2 }, f.Scroller.ActiveCellViews.Keys);
    }

    [Fact]
    public void Jump_reports_the_snap_and_tweened_jump_arrives_later()
    {
        var f = new Fixture();
        f.Scroller.JumpToDataIndex(2);
        Assert.Equal((2, 2, "Cell 2"), f.Snaps.Single());
        // An untweened jump logs its snap within the call. This one must not log until it arrives,
        // so the count stays at one until Settle.
        f.Scroller.JumpToDataIndex(0, tweenTime: 0.3f);
        Assert.Single(f.Snaps);
        f.Settle();
        Assert.Equal((0, 0, "Cell 0"), f.Snaps.Last());
    }

    [Fact]
    public void Tap_on_a_button_in_a_page_clicks_but_a_drag_over_it_does_not()
    {
        var f = new Fixture();
        var clicks = 0;
        var view = f.Scroller.GetCellViewAtDataIndex(0)!;
        var b = f.Scene.Add("Buy", view.GetComponent<UIRect>(), size: new Vector2(200, 200));
        b.GameObject.AddComponent<UIImage>();
        b.GameObject.AddComponent<UIButton>().OnClick += () => clicks++;
        f.Scene.Frame();
        f.Scene.Tap(new Vector2(540, 960));
        Assert.Equal(1, clicks);
        // The drag starts on the button, and the page carries the button along under the pointer,
        // so it is the drag that rules out a click. At 300 pixels the list settles back on page 0.
        f.Swipe(-300f, 30);
        Assert.Equal(1, clicks);
        Assert.Equal(0f, f.Scroller.ScrollPosition, 2);
    }

    [Fact]
    public void Wheel_over_the_list_turns_one_page()
    {
        var f = new Fixture();
        // The wheel acts on what lies under the pointer, so the pointer is placed over the list
        // first. A negative scroll turns to the next page.
        f.Scene.World.Input.PointerMove(new Vector2(540, 960));
        f.Scene.World.Input.AddScroll(-1f);
        f.Scene.Frame();
        f.Settle();
        Assert.Equal(1, f.Scroller.CurrentIndex);
        Assert.Equal(800f, f.Scroller.ScrollPosition, 2);
    }

    [Theory]
    [InlineData("one on", new[] { 1 }, 1, 1)]
    [InlineData("quick repeats go on a page each", new[] { 1, 1, 1 }, 3, 1)]
    [InlineData("past the last page stays there", new[] { 1, 1, 1, 1, 1 }, 3, 1)]
    [InlineData("back at the first page stays there", new[] { -1 }, 0, 0)]
    [InlineData("there and back", new[] { 1, 1, -1 }, 1, 1)]
    public void Turning_pages_counts_from_the_page_the_list_is_heading_for(string why, int[] turns, int expected, int snaps)
    {
        var f = new Fixture();
        foreach (var turn in turns)
        {
            // Turns come one frame apart, while the list is still moving. Three turns reach page 3
            // only if each adds to the target page; counting from the page in view would fall
            // short.
            f.Scroller.TurnPage(turn);
            f.Scene.Frame();
        }
        f.Settle();
        Assert.Equal(expected, f.Scroller.CurrentIndex);
        Assert.Equal(expected * 800f, f.Scroller.ScrollPosition, 2);
        // The list reports where it came to rest, once; a turn that goes nowhere reports nothing.
        Assert.True(snaps == f.Snaps.Count, why);
        // Last() throws on an empty list, so the case without a snap must skip this check.
        if (snaps > 0)
            Assert.Equal((expected, expected, "Cell " + expected), f.Snaps.Last());
    }
}
