/*
 * Tells pointer, key and character events apart by kind.
 */
namespace Velmora.Engine;

internal enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
    Char,
}
