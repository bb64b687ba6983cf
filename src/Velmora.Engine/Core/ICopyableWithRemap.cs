namespace Velmora.Engine;

/// <summary>A field value that knows how to copy itself when its object tree is instantiated (UI events).</summary>
internal interface ICopyableWithRemap
{
    object CopyWithRemap(Func<object?, object?> remap);
}
