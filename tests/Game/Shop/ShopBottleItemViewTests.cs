/*
 * Checks what one shop tile shows for its bottle: the model and its colours, the count of videos
 * left, the social badge and the border of the current bottle. A ShopRig opens the shop on a
 * prepared save, and the tests find the tile on its page and compare its materials with those of
 * the catalogue's template. Two tests call Init or UpdateView by hand to see a tile rebound or
 * redrawn. Tinting has to stay on the tile's own materials, since the templates are shared.
 */
using Upright.Engine.Core;
using Upright.Engine.Rendering;
using Upright.Game.Data;
using Upright.Game.Shop;
using Xunit;

namespace Upright.Tests.Game.Shop;

public class ShopBottleItemViewTests
{
    /// <summary>
    /// Reads the shared materials of the template itself. The colours are later compared by
    /// position with the tile's ModelMaterials, so both have to list the renderers in the same
    /// order.
    /// </summary>
    private static Color[] TemplateColours(ShopRig rig, EBottleType type)
    {
        var entry = rig.Shop.bottlesSettings!.GetBottleData(type)!;
        var template = rig.Screens.Content.Library.LoadTemplate(entry.bottleTemplate);
        return template.GetComponentsInChildren<Renderer>(includeInactive: true).Select(r => r.SharedMaterial!.Color).ToArray();
    }

    private static Color[] Colours(ShopBottleItemView tile) => tile.ModelMaterials.Select(m => m.Color).ToArray();

    /// <summary>
    /// The rows pair a saved state with the marks it should give. Bottle20 needs four videos, so 2
    /// seen shows the counter and 4 seen, once unlocked, hides it. Bottle9 is a social bottle whose
    /// badge goes away when it is unlocked.
    /// </summary>
    [Theory]
    [InlineData(EBottleType.Bottle3, 0, false, false, false)]
    [InlineData(EBottleType.Bottle3, 0, true, false, false)]
    [InlineData(EBottleType.Bottle20, 2, false, true, false)]
    [InlineData(EBottleType.Bottle20, 4, true, false, false)]
    [InlineData(EBottleType.Bottle9, 0, false, false, true)]
    [InlineData(EBottleType.Bottle9, 0, true, false, false)]
    public void A_tile_shows_the_saved_state_of_its_bottle(EBottleType type, int videos, bool unlocked, bool counter, bool badge)
    {
        using var rig = new ShopRig(save: d =>
        {
            d.SetIsUnlockedBottle(type, unlocked);
            d.GetBottleStateData(type)!.adsShowed = videos;
        }).Open();
        // A tile can be looked up only while its page is on show, so the page is turned to the
        // bottle's own first.
        rig.GoToPage(type == EBottleType.Bottle20 ? 2 : type == EBottleType.Bottle9 ? 1 : 0);
        var tile = rig.Tile(type);

        Assert.Equal(counter, tile.adsCountRoot!.ActiveSelf);
        // The text is checked even when the counter is hidden: after four videos it must read x0.
        if (type == EBottleType.Bottle20)
            Assert.Equal("x" + (4 - videos), tile.adsCountText!.Text);
        Assert.Equal(badge, tile.instaIconImage!.GameObject.ActiveSelf);
        // The border marks the current bottle, which none of the rows' bottles is.
        Assert.False(tile.borderImage!.GameObject.ActiveSelf);
        Assert.Equal(Layers.UI, tile.ModelObject!.Layer);
        // Children do not take their layer from the root, so a part left on another layer has to
        // be found by walking the whole model.
        Assert.All(tile.ModelObject.Transform.Walk(), t => Assert.Equal(Layers.UI, t.GameObject.Layer));
        // Locked is a black silhouette; unlocked has the model's own colours, on the tile's own materials.
        Assert.Equal(unlocked ? TemplateColours(rig, type) : TemplateColours(rig, type).Select(_ => Color.Black).ToArray(), Colours(tile));
    }

    [Fact]
    public void A_video_bottle_counts_down_and_turns_to_its_colours_when_it_unlocks()
    {
        using var rig = new ShopRig(save: d => d.GetBottleStateData(EBottleType.Bottle20)!.adsShowed = 2).Open();
        rig.GoToPage(2);
        var tile = rig.Tile(EBottleType.Bottle20);
        Assert.Equal("x2", tile.adsCountText!.Text);

        // Two videos seen in the save and two more here make four, which takes the text from x2 to
        // x0. The unlock is set separately.
        rig.Data.IncreaseShowedAdsBottle(EBottleType.Bottle20);
        rig.Data.IncreaseShowedAdsBottle(EBottleType.Bottle20);
        rig.Data.SetIsUnlockedBottle(EBottleType.Bottle20, true);
        var model = tile.ModelObject;
        tile.UpdateView(false);

        Assert.False(tile.adsCountRoot!.ActiveSelf);
        Assert.Equal("x0", tile.adsCountText.Text);
        // The redraw has to recolour the model in place, not build a new one.
        Assert.Same(model, tile.ModelObject);
        Assert.Equal(TemplateColours(rig, EBottleType.Bottle20), Colours(tile));
    }

    [Fact]
    public void Binding_the_same_bottle_keeps_its_model_and_another_bottle_replaces_it()
    {
        using var rig = new ShopRig().Open();
        var tile = rig.Tile(EBottleType.Bottle2);
        var model = tile.ModelObject!;
        var entries = rig.Shop.bottlesSettings!;

        // Init with the bottle already shown must not rebuild its model.
        tile.Init(entries.GetBottleData(EBottleType.Bottle2)!);
        Assert.Same(model, tile.ModelObject);

        tile.Init(entries.GetBottleData(EBottleType.Bottle4)!);
        Assert.NotSame(model, tile.ModelObject);
        // The old model must be dead straight after the rebind; the step below comes before its
        // place under the root is counted.
        Assert.False(model.IsAlive);
        rig.Screens.Host.Step();
        Assert.Single(tile.modelRoot!.Children);
    }

    [Fact]
    public void The_default_bottle_keeps_its_colours_and_its_template_is_never_tinted()
    {
        using var rig = new ShopRig().Open();
        var tile = rig.Tile(EBottleType.BottleDefault);
        Assert.True(tile.borderImage!.GameObject.ActiveSelf);
        // The default bottle is not darkened, so its tile makes no material copies and its
        // renderers go on using the shared ones.
        Assert.Empty(tile.ModelMaterials);
        Assert.All(tile.ModelObject!.GetComponentsInChildren<Renderer>(), r => Assert.False(r.HasOwnMaterial));

        // Every locked tile darkened its own copies: the catalogue's templates keep their colours.
        var locked = rig.Tile(EBottleType.Bottle1);
        Assert.All(Colours(locked), c => Assert.Equal(Color.Black, c));
        // Had the tile tinted the shared material, the template would now be black here, and so
        // would later copies of it.
        Assert.DoesNotContain(Color.Black, TemplateColours(rig, EBottleType.Bottle1));
    }

    [Fact]
    public void A_bottle_the_catalogue_does_not_list_shows_no_model_but_its_other_marks()
    {
        // The save names the unlisted type as the current bottle, which is why its tile must show
        // the border.
        using var rig = new ShopRig(save: d => d.CurrentBottle = (EBottleType)99).Open();
        var template = rig.Screens.Content.Library.LoadTemplate("ui/shop_bottle");
        // A tile is made by hand, because no page holds a bottle that is missing from the
        // catalogue.
        var copy = rig.Screens.World.Instantiate(template, rig.Page.bottlesRoot);
        var tile = copy.GetComponent<ShopBottleItemView>()!;

        tile.Init(new BottleData { bottleType = (EBottleType)99, groupType = EBottleGroupType.ForAds, bottleTemplate = "bottles/none" });

        Assert.Null(tile.ModelObject);
        Assert.True(tile.borderImage!.GameObject.ActiveSelf);
        Assert.True(tile.adsCountRoot!.ActiveSelf);
        // The save has no videos counted for this type, so all four are still to be watched.
        Assert.Equal("x4", tile.adsCountText!.Text);
    }
}
