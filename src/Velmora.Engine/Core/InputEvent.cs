/*
 * Carries one input event as an immutable value, compared field by field.
 */
using System.Numerics;

namespace Velmora.Engine;

internal readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, PointerButton Button, KeyCode Key, char Char);
