/*
 * Builds a complete WAV image in memory, a 44-byte header followed by little-endian 16-bit
 * samples, and writes it to disk in one call, replacing a file already there.
 */
using System.Buffers.Binary;

namespace SoundSynth;

internal static class Wav
{
    /// <summary>Writes samples from -1 to 1 as a plain 16-bit mono RIFF WAVE file.</summary>
    public static void Write(string path, float[] samples, int rate)
    {
        var dataBytes = samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes of the file, so it is 44 - 8 = 36 plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping before the cast keeps a loud sample from wrapping round to a negative one:
            // 1.2 scales to 39320 and is held at 32767.
            var s = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], s);
        }
        File.WriteAllBytes(path, file);
    }
}
