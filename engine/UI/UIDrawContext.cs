using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// What a graphic needs to add its commands: the draw list, and its own rectangle already
/// mapped to window pixels (unrotated; <see cref="Rotation"/> turns it about <see cref="Origin"/>).
/// </summary>
public sealed class UIDrawContext
{
    internal UIDrawContext(UISystem system) => System = system;

    public UISystem System { get; }

    public UIDrawList List { get; internal set; } = null!;

    public Canvas Canvas { get; internal set; } = null!;

    public UIRect Element { get; internal set; } = null!;

    /// <summary>The element's rectangle in window pixels, before rotation.</summary>
    public Rect PixelRect { get; internal set; }

    /// <summary>Pixels per element unit on each axis (canvas scale times the element's scale).</summary>
    public Vector2 PixelScale { get; internal set; }

    /// <summary>Degrees clockwise on screen.</summary>
    public float Rotation { get; internal set; }

    /// <summary>The pivot in window pixels: what rotation turns about.</summary>
    public Vector2 Origin { get; internal set; }

    /// <summary>Product of the canvas group alphas above the element.</summary>
    public float Alpha { get; internal set; } = 1f;

    public ITextMeasurer Measurer => System.TextMeasurer;

    /// <summary>A command already carrying the element's rotation.</summary>
    public UIDrawCommand Command(UIDrawKind kind, Rect rect, Color color) => new()
    {
        Kind = kind,
        Rect = rect,
        Color = color with { A = color.A * Alpha },
        Rotation = Rotation,
        Origin = Origin,
        Sweep = 360f,
    };

    public void Add(in UIDrawCommand command) => List.Add(command);
}
