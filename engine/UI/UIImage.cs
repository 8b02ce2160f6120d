using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// A coloured vector sprite (see <see cref="SpriteShapes"/>), optionally showing only a
/// part of itself: <see cref="fillMethod"/> with <see cref="fillAmount"/> from 0 to 1.
/// Radii and thicknesses are in the element's own units.
/// </summary>
public sealed class UIImage : UIGraphic
{
    [Designer] public string sprite = SpriteShapes.Rectangle;
    [Designer] public float cornerRadius = 24f;
    [Designer] public float thickness = 12f;
    [Designer] public FillMethod fillMethod = FillMethod.None;
    [Designer, Range(0, 1)] public float fillAmount = 1f;
    [Designer] public int fillOrigin;
    [Designer] public bool fillClockwise = true;

    /// <summary>With a gradient the colour runs into <see cref="gradientColor"/> (a backdrop's sky, a glow's clear rim).</summary>
    [Designer] public UIGradient gradient;
    [Designer] public Color gradientColor = Color.White;

    private readonly SpriteBuilder builder = new();
    private string? reportedSprite;

    public string Sprite { get => sprite; set => sprite = value; }

    /// <summary>Shown part, kept between 0 and 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }

    protected override void Populate(UIDrawContext context)
    {
        var shape = SpriteShapes.Find(sprite);
        if (shape is null)
        {
            if (reportedSprite != sprite)
            {
                reportedSprite = sprite;
                context.System.World.Log.Warning($"[UIImage] \"{GameObject.Path}\" asks for an unknown sprite \"{sprite}\"; drawing a plain rectangle.");
            }
            shape = SpriteShapes.Find(SpriteShapes.Rectangle);
        }
        var rect = context.PixelRect;
        if (shape!.Value.KeepAspect)
        {
            float side = MathF.Min(rect.Width, rect.Height);
            rect = new Rect(rect.X + (rect.Width - side) * 0.5f, rect.Y + (rect.Height - side) * 0.5f, side, side);
        }
        var fill = UIFill.None;
        if (fillMethod != FillMethod.None)
        {
            float amount = float.IsNaN(fillAmount) ? 0f : Math.Clamp(fillAmount, 0f, 1f);
            if (amount <= 0f)
                return;
            if (amount < 1f)
                fill = new UIFill(fillMethod, amount, fillOrigin, fillClockwise, rect);
        }
        float unit = MathF.Min(context.PixelScale.X, context.PixelScale.Y);
        builder.Begin(context, rect, DrawColor with { A = DrawColor.A }, fill, mirrored: false, gradient, gradientColor * stateTint);
        builder.CornerRadius = cornerRadius * unit;
        builder.Thickness = thickness * unit;
        shape.Value.Painter(builder);
    }
}
