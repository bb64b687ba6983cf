namespace Velmora.Engine;

/// <summary>Mouse buttons: the primary (left) and the secondary (right) click.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
