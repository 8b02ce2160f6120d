using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Game.Data;

namespace Upright.Game.Shop;

/// <summary>The small copies of a bottle model the shop shows: its tiles and its preview.</summary>
internal static class BottleModelCopy
{
    /// <summary>
    /// A copy of the entry's model under <paramref name="parent"/>, keeping the template's own
    /// rotation and scale, at the parent's origin and on the "UI" layer that the shop's model
    /// camera films. None when the template cannot be loaded (logged).
    /// </summary>
    public static GameObject? Create(World world, BottleData bottle, Transform parent, string caller)
    {
        if (string.IsNullOrEmpty(bottle.bottleTemplate))
            return null;
        GameObject template;
        try
        {
            template = world.Content.LoadTemplate(bottle.bottleTemplate);
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException)
        {
            world.Log.Error($"[{caller}] {bottle.bottleType}: {e.Message}");
            return null;
        }
        var copy = world.Instantiate(template, parent, keepWorld: false);
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        foreach (var t in copy.Transform.Walk())
            t.GameObject.Layer = Layers.UI;
        return copy;
    }
}
