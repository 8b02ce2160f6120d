namespace Upright.Engine.UI;

/// <summary>Draws one sprite shape into the box of a <see cref="SpriteBuilder"/>.</summary>
public delegate void SpritePainter(SpriteBuilder builder);
