using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>One corner of a tessellated UI triangle, in window pixels.</summary>
public readonly record struct UIVertex(Vector2 Position, Color Color);
