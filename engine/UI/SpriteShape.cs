namespace Upright.Engine.UI;

/// <summary>
/// A named vector sprite. Shapes that keep their aspect are drawn in the largest square
/// centred in the image; the others fill the whole rectangle.
/// </summary>
public readonly record struct SpriteShape(string Name, SpritePainter Painter, bool KeepAspect);
