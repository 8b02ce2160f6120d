using System.Numerics;

namespace Upright.Engine.Tweening;

/// <summary>A UI rectangle as animations see it: where it sits against its anchors and how big it is, in layout units.</summary>
public interface IRectTarget
{
    Vector2 AnchoredPosition { get; set; }

    Vector2 Size { get; set; }
}
