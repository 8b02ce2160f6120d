using System.Globalization;
using Upright.Engine.Core;
using Upright.Engine.Rendering;
using Upright.Engine.UI;
using Upright.Game.Data;

namespace Upright.Game.Shop;

/// <summary>
/// One tile of a shop page: a small 3D copy of a bottle, black while it is locked and in its
/// own colours once unlocked, a frame on the bottle the player plays with, the count of videos
/// still needed on a video bottle, and a badge on a locked social-page bottle. The tile is a
/// button, so a tap or the keyboard's focus hands the bottle's entry to whoever listens; the
/// shop decides what it means.
/// </summary>
public sealed class ShopBottleItemView : Component
{
    [Designer] public UIImage? borderImage;
    [Designer] public UIImage? instaIconImage;
    [Designer] public GameObject? adsCountRoot;
    [Designer] public UIText? adsCountText;
    [Designer] public Transform? modelRoot;
    [Designer] public BottlesSettings? bottlesSettings;

    public Action<BottleData>? onClick;

    private BottleData? bottleData;
    private GameObject? modelObj;

    // The model is several parts, each with a colour of its own: every part gets a material of
    // its own here, kept with the colours it came with so that unlocking gives them back.
    private readonly List<TintedMaterial> modelMats = new();

    private readonly record struct TintedMaterial(Material Material, Color Color, Color Emission);

    public BottleData? BottleData => bottleData;

    /// <summary>The model copy on the tile, if any.</summary>
    public GameObject? ModelObject => modelObj;

    /// <summary>The tile's own materials of the model, one per part.</summary>
    public IEnumerable<Material> ModelMaterials => modelMats.Select(m => m.Material);

    /// <summary>Binds the tile to a bottle; the model is made again only for another bottle type.</summary>
    public void Init(BottleData bottleData)
    {
        bool createModel = modelObj is null || this.bottleData is null || this.bottleData.bottleType != bottleData.bottleType;
        this.bottleData = bottleData;
        UpdateView(createModel);
    }

    /// <summary>Shows the bottle's state as the saved game has it now, remaking the model first when asked.</summary>
    public void UpdateView(bool createModel)
    {
        if (bottleData is null)
            return;
        if (createModel)
            CreateModel(bottleData.bottleType);
        var data = GameData.Instance;
        bool unlocked = data.IsBottleUnlocked(bottleData.bottleType);
        if (bottleData.groupType == EBottleGroupType.ForAds)
        {
            adsCountRoot?.SetActive(!unlocked);
            int watched = data.GetBottleStateData(bottleData.bottleType)?.adsShowed ?? 0;
            if (adsCountText is not null)
                adsCountText.Text = "x" + (Constants.SHP_ADS_COUNT_FOR_UNLOCK - watched).ToString(CultureInfo.InvariantCulture);
        }
        borderImage?.GameObject.SetActive(bottleData.bottleType == data.CurrentBottle);
        instaIconImage?.GameObject.SetActive(bottleData.isInstagram && !unlocked);
        SetIsUnlocked(unlocked);
    }

    protected override void Awake()
    {
        if (GetComponent<UIButton>() is { } button)
            button.OnClick += OnTileClick;
    }

    /// <summary>The tile was pressed: its bottle goes to the listener.</summary>
    public void OnTileClick()
    {
        if (bottleData is not null)
            onClick?.Invoke(bottleData);
    }

    /// <summary>Black while locked, the model's own colours once unlocked; the default bottle keeps its colours.</summary>
    private void SetIsUnlocked(bool unlocked)
    {
        if (bottleData is null || bottleData.bottleType == EBottleType.BottleDefault)
            return;
        foreach (var part in modelMats)
        {
            part.Material.Color = unlocked ? part.Color : Color.Black;
            part.Material.EmissionColor = unlocked ? part.Emission : Color.Black;
        }
    }

    private void CreateModel(EBottleType bottleType)
    {
        if (modelObj is not null)
        {
            World.Destroy(modelObj);
            modelObj = null;
            modelMats.Clear();
        }
        var entry = bottlesSettings?.GetBottleData(bottleType);
        if (entry is null || modelRoot is null)
            return;
        modelObj = BottleModelCopy.Create(World, entry, modelRoot, nameof(ShopBottleItemView));
        if (modelObj is null || bottleType == EBottleType.BottleDefault)
            return;
        foreach (var renderer in modelObj.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var own = renderer.Material;
            modelMats.Add(new TintedMaterial(own, own.Color, own.EmissionColor));
        }
    }
}
