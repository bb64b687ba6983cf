using System.Globalization;

namespace Velmora.Engine.Bundles;

/// <summary>A 128-bit version hash of four 32-bit words; with a bundle's address it names the bundle's copy in the cache.</summary>
public readonly record struct Hash128(uint u0, uint u1, uint u2, uint u3)
{
    /// <summary>Thirty-two lowercase hexadecimal digits, word by word.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{u0:x8}{u1:x8}{u2:x8}{u3:x8}");
}
