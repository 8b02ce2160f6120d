using Upright.Engine.Core;
using Upright.Engine.Rendering;
using Upright.Game.Data;
using Upright.Game.Flow;

namespace Upright.Game.Levels;

/// <summary>
/// Paints a room's wallpaper and floor with the level's colouring from the game manager's
/// table. The colour tints the texture, so the pattern stays and only its hue changes.
/// Each renderer paints a material of its own: rooms never share a colour change.
/// </summary>
public sealed class RoomBlock : Component
{
    [Designer] public Renderer? wallRender;
    [Designer] public Renderer? floorRender;

    private GameManager? manager;

    protected override void Start()
    {
        manager = GameManager.Instance;
        ApplyColors();
    }

    // The first activation comes before Start, when the manager is not known yet; later ones repaint.
    protected override void OnEnable() => ApplyColors();

    /// <summary>Paints again with the current level's colouring, for scenery kept from one level to the next.</summary>
    public void Repaint()
    {
        manager ??= GameManager.Instance;
        ApplyColors();
    }

    private void ApplyColors()
    {
        if (manager is null || manager.levelColors?.ForLevel(GameData.Instance.CurrentLevel) is not { } colors)
            return;
        if (wallRender is not null)
            wallRender.Material.Color = colors.wallColor;
        if (floorRender is not null)
            floorRender.Material.Color = colors.floorColor;
    }
}
