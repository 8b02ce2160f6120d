/*
 * Carries one pointer move, down or up with its position as an immutable value.
 */
using System.Numerics;

namespace Upright.Engine.Core;

public enum PointerEventKind
{
    Move,
    Down,
    Up,
}

public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);
