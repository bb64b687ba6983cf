/*
 * Builds the whole file in memory: a 44-byte header, then the samples, in the little-endian order
 * BinaryWriter uses.
 */
namespace Velmora.Desktop.Audio;

/// <summary>Writes 16-bit mono samples as a WAV file.</summary>
public static class WavEncoder
{
    public static byte[] Encode(short[] samples, int rate)
    {
        using var wav = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        // Leaves out the first 8 bytes: 100 samples give 236 here, 200 before the data, 244 in
        // all.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
            w.Write(s);
        w.Flush();
        return wav.ToArray();
    }
}
