using Upright.Engine.Core;

namespace Upright.Engine.Tweening;

/// <summary>Something with a tint that animations may change: a renderer, a UI image or text.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
