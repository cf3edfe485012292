using System.Buffers.Binary;

namespace Drizzle.Engine.Audio;

/// <summary>
/// A sound held in memory as PCM, 8-bit (unsigned) or 16-bit (signed), mono or stereo, interleaved,
/// little-endian as it stood in its WAV file.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, int sampleRate, int channels, int bitsPerSample, byte[] data)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        BitsPerSample = bitsPerSample;
        Data = data;
        Frames = data.Length / (channels * (bitsPerSample / 8));
        Length = (float)((double)Frames / sampleRate);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int BitsPerSample { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Seconds the clip lasts.</summary>
    public float Length { get; }

    /// <summary>The PCM bytes, whole frames only.</summary>
    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>Sample <paramref name="frame"/> of <paramref name="channel"/>, from -1 to 1.</summary>
    public float GetSample(int frame, int channel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(frame, Frames);
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, Channels);
        var index = (frame * Channels) + channel;
        var span = Data.Span;
        return BitsPerSample == 8
            ? (span[index] - 128) / 128f
            : BinaryPrimitives.ReadInt16LittleEndian(span.Slice(index * 2, 2)) / 32768f;
    }

    /// <summary>A 16-bit clip from interleaved samples (tools and tests make sounds this way).</summary>
    public static AudioClip Create(string name, int sampleRate, int channels, ReadOnlySpan<short> samples)
    {
        Check(name, sampleRate, channels, 16);
        var data = new byte[(samples.Length / channels) * channels * 2];
        for (var i = 0; i < data.Length / 2; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        return new AudioClip(name, sampleRate, channels, 16, data);
    }

    /// <summary>Reads a RIFF WAVE file of plain PCM; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, sampleRate = 0, bits = 0;
        var format = -1;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            var body = pos + 8;
            // Some writers leave the data size too large (streamed recordings): take what is there.
            var available = (int)Math.Min(size, (uint)(file.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("format chunk too short");
                var fmt = file.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // Extensible format: the sub-format's first two bytes say whether it is plain PCM.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) throw new InvalidDataException("data chunk before the format chunk");
                if (format != 1) throw new InvalidDataException($"format {format} is not PCM");
                Check(name, sampleRate, channels, bits);
                var frameBytes = channels * (bits / 8);
                var data = file.Slice(body, available - (available % frameBytes)).ToArray();
                return new AudioClip(name, sampleRate, channels, bits, data);
            }
            // Chunks are padded to an even size.
            var next = (long)body + size + (size & 1);
            if (next > file.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(format < 0 ? "no format chunk" : "no data chunk");
    }

    private static void Check(string name, int sampleRate, int channels, int bits)
    {
        if (sampleRate <= 0) throw new InvalidDataException($"sample rate {sampleRate} in '{name}'");
        if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels in '{name}' (mono or stereo only)");
        if (bits is not (8 or 16)) throw new InvalidDataException($"{bits}-bit samples in '{name}' (8 or 16 only)");
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch, {BitsPerSample}-bit)";
}
