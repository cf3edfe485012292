/*
 * Tests sound without any audio hardware. Most tests swap in a RecordingDevice as
 * world.Audio.Device, start an AudioSource and advance the world with world.Run; the device keeps
 * the live voices with their latest settings and fails the test on a voice misused. The loading
 * tests instead write WAV files into a temporary content root and read them back through
 * world.Audio.LoadClip. Expected times count frames of 1/60 s, and expected volumes multiply
 * source volume, distance gain and mixer groups.
 */
using System.Buffers.Binary;
using System.Numerics;
using Drizzle.Engine.Audio;
using Drizzle.Engine.Resources;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder of its own, which
    /// Dispose removes.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("drizzle-audio-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Remembers which voices are live and what each was last told.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        private int _next;

        public Dictionary<int, (AudioClip Clip, VoiceSettings Settings)> Live { get; } = [];

        public bool IsReady => true;

        public int StartVoice(AudioClip clip, in VoiceSettings settings)
        {
            // Voice numbers start at 1 and are not reused, so a stale number cannot hit a newer
            // voice.
            Live.Add(++_next, (clip, settings));
            return _next;
        }

        /// <summary>
        /// Reading the clip back throws when the voice is not live, so an update after a stop fails
        /// the test.
        /// </summary>
        public void UpdateVoice(int voice, in VoiceSettings settings) => Live[voice] = (Live[voice].Clip, settings);

        public void StopVoice(int voice)
        {
            Assert.True(Live.Remove(voice), $"voice {voice} stopped twice or never started");
            // A voice may be stopped while paused; leaving it here would make Paused list a dead
            // voice.
            Paused.Remove(voice);
        }

        public HashSet<int> Paused { get; } = [];

        public void PauseVoice(int voice) => Assert.True(Live.ContainsKey(voice) && Paused.Add(voice), $"voice {voice} paused twice or not live");

        public void ResumeVoice(int voice) => Assert.True(Paused.Remove(voice), $"voice {voice} resumed without a pause");
    }

    // Half a second at 60 frames a second is exactly 30 frames.
    private static AudioClip HalfSecond(string name = "blip") => AudioClip.Create(name, 8000, 1, new short[4000]);

    private static (World world, RecordingDevice device) NewWorld()
    {
        var world = new World();
        var device = new RecordingDevice();
        // The device goes in before any source plays, so it sees every voice. The caller disposes
        // the world.
        world.Audio.Device = device;
        return (world, device);
    }

    private static AudioSource Source(World world, string name, Vector3 position, float spatialBlend)
    {
        var obj = world.Scene.Create(name);
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.SpatialBlend = spatialBlend;
        return source;
    }

    [Theory]
    [InlineData(8, 1, 22050, 11025)]
    [InlineData(16, 1, 44100, 4410)]
    [InlineData(16, 2, 48000, 12000)]
    [InlineData(8, 2, 11025, 2205)]
    public void WavFilesLoadByPathWithTheirLengthAndSamples(int bits, int channels, int rate, int frames)
    {
        var samples = new short[frames * channels];
        // Marks the first sample of the first channel and the last sample of the last channel, so
        // a wrong offset, channel order or length shows up.
        samples[0] = short.MinValue;
        samples[^1] = 16384;
        WriteWav("Audio/Tone.wav", bits, channels, rate, samples);
        using var world = new World(new WorldOptions { ContentRoot = _root });

        var clip = world.Audio.LoadClip("Audio/Tone");

        // Loading the same path twice must give the same clip object.
        Assert.Same(clip, world.Audio.LoadClip("Audio/Tone"));
        Assert.Equal("Tone", clip.Name);
        Assert.Equal((channels, rate, bits, frames), (clip.Channels, clip.SampleRate, clip.BitsPerSample, clip.Frames));
        Assert.Equal((float)frames / rate, clip.Length, 1e-6f);
        Assert.Equal(-1f, clip.GetSample(0, 0));
        // 16384 / 32768 is 0.5. In 8 bits it is stored as 64 + 128 = 192, which reads back as 64 /
        // 128 = 0.5.
        Assert.Equal(0.5f, clip.GetSample(frames - 1, channels - 1), 1e-2f);
        Assert.Equal(0f, clip.GetSample(frames / 2, 0), 1e-2f);
    }

    [Theory]
    [InlineData(24, 1, "24-bit")]
    [InlineData(16, 6, "6 channels")]
    [InlineData(0, 0, "not a RIFF WAVE")]
    public void UnplayableWavFilesNameTheFileAndTheReason(int bits, int channels, string reason)
    {
        // Zero bits stands for a file that is no WAV at all; the other cases have a well-formed
        // header with an unsupported format.
        if (bits == 0) File.WriteAllBytes(Full("Audio/Bad.wav"), "RIFX....junk"u8.ToArray());
        else WriteWav("Audio/Bad.wav", bits, channels, 8000, new short[channels * 8]);
        using var world = new World(new WorldOptions { ContentRoot = _root });

        var ex = Assert.Throws<ContentException>(() => world.Audio.LoadClip("Audio/Bad"));

        Assert.Contains(Path.Combine(_root, "Audio", "Bad.wav"), ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(1f, 1f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(1f, 0f, false)]
    [InlineData(0f, 1f, true)]
    [InlineData(1f, 0f, true)]
    public void SourcesLetTheirVoiceGoWhenStoppedOrWhenTheClipHasRunOut(float spatialBlend, float timeScale, bool stopEarly)
    {
        var (world, device) = NewWorld();
        using var _ = world;
        // A time scale of 0 must not hold sounds back: the cases expect the same frame counts with
        // it as with 1.
        world.Time.TimeScale = timeScale;
        var source = Source(world, "sfx", new Vector3(3, 0, 4), spatialBlend);
        source.Clip = HalfSecond();
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Single(device.Live);

        world.Run(12);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 1e-4f);
        if (stopEarly) source.Stop();
        else
        {
            // 12 + 17 = 29 frames leave the clip one frame short of its end; the 30th finishes it.
            world.Run(17);
            Assert.True(source.IsPlaying);
            world.Run(1);
        }

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Empty(device.Live);
        Assert.Equal(0, world.Audio.PlayingCount);
        // Stopping a source that has ended must not reach the device, whose StopVoice fails on a
        // voice it no longer has.
        source.Stop();
        world.Run(1);
        Assert.Empty(device.Live);
    }

    [Fact]
    public void PausedSourcesHoldTheirPlaceAndEndAsLateAsTheyWereHeldWhileNewOnesPlay()
    {
        var (world, device) = NewWorld();
        using var _ = world;
        var held = Source(world, "held", Vector3.Zero, 0f);
        held.Clip = HalfSecond();
        held.Play();
        world.Run(12);

        world.Audio.PausePlaying();
        var click = Source(world, "click", Vector3.Zero, 0f);
        click.Clip = HalfSecond("click");
        click.Play();
        // Only the voice that was playing at the moment of the pause is held, not one started
        // later.
        Assert.Equal([held.voice], device.Paused);
        world.Run(60);
        // A paused source still counts as playing, so code that waits for a sound to end keeps
        // waiting.
        Assert.True(held.IsPlaying && held.IsPaused);
        Assert.Equal(0.2f, held.Time, 1e-4f);
        // The one started under the pause played through and ended.
        Assert.False(click.IsPlaying);

        world.Audio.ResumePaused();
        Assert.Empty(device.Paused);
        Assert.False(held.IsPaused);
        // 12 frames were heard before the pause, so 17 more make 29 and the next one ends the
        // clip; the 60 held frames do not count.
        world.Run(17);
        Assert.True(held.IsPlaying);
        world.Run(1);
        Assert.False(held.IsPlaying);
        Assert.Empty(device.Live);
    }

    [Fact]
    public void OneClipPlaysOnSeveralSourcesAtOnceAndEachEndsOnItsOwnTime()
    {
        var (world, device) = NewWorld();
        using var _ = world;
        var clip = HalfSecond();
        var sources = new AudioSource[3];
        for (var i = 0; i < sources.Length; i++)
        {
            sources[i] = Source(world, "sfx" + i, Vector3.Zero, 0f);
            sources[i].Clip = clip;
        }

        sources[0].Play();
        world.Run(10);
        sources[1].Play();
        sources[2].Play();
        // Playing again restarts: still one voice for that source.
        sources[2].Play();
        Assert.Equal(3, device.Live.Count);
        Assert.All(device.Live.Values, v => Assert.Same(clip, v.Clip));

        // Source 0 has now had 10 + 20 = 30 frames and ends. The other two started 10 frames later
        // and end 10 frames later.
        world.Run(20);
        Assert.Equal([false, true, true], sources.Select(s => s.IsPlaying));
        Assert.Equal(2, device.Live.Count);
        world.Run(10);
        Assert.Empty(device.Live);
    }

    [Fact]
    public void LoopingSourcesKeepTheirVoiceUntilStoppedAndSwitchingOffStopsThem()
    {
        var (world, device) = NewWorld();
        using var _ = world;
        var source = Source(world, "loop", Vector3.Zero, 0f);
        source.Clip = HalfSecond();
        source.Loop = true;
        source.Play();

        world.Run(75);
        Assert.True(source.IsPlaying);
        // 75 frames are 1.25 s, two and a half laps of the 0.5 s clip, so the time within the lap
        // is 0.25 s.
        Assert.Equal(0.25f, source.Time, 1e-3f);
        Assert.Single(device.Live);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // The voice is let go by SetActive itself, with no frame run in between.
        Assert.Empty(device.Live);
    }

    // Listener at the origin; a yaw of 180 makes it look along -z, which swaps left and right.
    [Theory]
    [InlineData(5f, 0f, 0f, AudioRolloffMode.Logarithmic, 0.2f, 1f)]
    [InlineData(-5f, 0f, 0f, AudioRolloffMode.Logarithmic, 0.2f, -1f)]
    [InlineData(5f, 0f, 180f, AudioRolloffMode.Logarithmic, 0.2f, -1f)]
    [InlineData(0f, 8f, 0f, AudioRolloffMode.Logarithmic, 0.125f, 0f)]
    [InlineData(3f, 4f, 0f, AudioRolloffMode.Linear, 5f / 9f, 0.6f)]
    [InlineData(0.5f, 0f, 0f, AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(-20f, 0f, 0f, AudioRolloffMode.Linear, 0f, -1f)]
    [InlineData(-20f, 0f, 0f, AudioRolloffMode.Logarithmic, 0.1f, -1f)]
    public void PlacedSoundsFadeWithDistanceAndPanTowardsTheirSide(float x, float z, float listenerYaw, AudioRolloffMode rolloff, float gain, float pan)
    {
        var (world, device) = NewWorld();
        using var _ = world;
        var ears = world.Scene.Create("camera");
        ears.Transform.EulerAngles = new Vector3(0, listenerYaw, 0);
        ears.AddComponent<AudioListener>();
        var source = Source(world, "sfx", new Vector3(x, 0, z), 1f);
        source.MinDistance = 1f;
        source.MaxDistance = 10f;
        source.RolloffMode = rolloff;
        source.Clip = HalfSecond();
        source.Play();

        var sent = Assert.Single(device.Live).Value.Settings;
        // Logarithmic gain is the minimum distance over the distance, 1 / 5 = 0.2, and stops
        // falling at the maximum, so 20 away still gives 1 / 10. Linear gain falls from 1 at the
        // minimum to 0 at the maximum: at distance 5 it is (10 - 5) / (10 - 1) = 5/9. Closer than
        // the minimum it stays 1.
        Assert.Equal(gain, sent.Volume, 1e-4f);
        // Pan is the sideways share of the direction to the sound: at (3, 4) the distance is 5, so
        // 3 / 5 = 0.6.
        Assert.Equal(pan, sent.Pan, 1e-4f);

        // A flat sound at the same spot is heard whole and centred.
        source.SpatialBlend = 0f;
        world.Run(1);
        sent = Assert.Single(device.Live).Value.Settings;
        Assert.Equal((1f, 0f), (sent.Volume, sent.Pan));
    }

    [Fact]
    public void PlayingVoicesFollowTheSourceTheGroupAndTheListener()
    {
        var (world, device) = NewWorld();
        using var _ = world;
        var ears = world.Scene.Create("camera");
        ears.AddComponent<AudioListener>();
        var parent = new AudioMixerGroup("Master");
        var group = new AudioMixerGroup("Effects", parent);
        var source = Source(world, "sfx", new Vector3(-2, 0, 0), 1f);
        source.OutputAudioMixerGroup = group;
        source.Volume = 0.8f;
        source.Clip = HalfSecond();
        source.Play();
        // 0.8 volume times 1 / 2 for the distance is 0.4, fully to the left.
        Assert.Equal((0.4f, -1f), Sent());

        source.Transform.Position = new Vector3(4, 0, 0);
        parent.Volume = 0.5f;
        world.Run(1);
        // 0.8 times 1 / 4 for the distance times 0.5 from the parent group is 0.1, now on the
        // right.
        Assert.Equal((0.1f, 1f), Sent());

        ears.Transform.Position = new Vector3(4, 0, -1);
        group.VolumeDb = -6.0206f;
        world.Run(1);
        // The source is 1 straight ahead, so distance takes nothing off. About -6.02 dB is a
        // factor of 0.5, giving 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal((0.2f, 0f), Sent());

        parent.Mute = true;
        world.Run(1);
        // Muting the parent silences the child group's sounds, but the voice stays live, as Sent
        // still finds it.
        Assert.Equal((0f, 0f), Sent());

        (float, float) Sent()
        {
            var s = Assert.Single(device.Live).Value.Settings;
            // Rounded because the decibel factor is only nearly 0.5.
            return (MathF.Round(s.Volume, 3), MathF.Round(s.Pan, 3));
        }
    }

    [Fact]
    public void ASourceThatIsOffDoesNotPlay()
    {
        var (world, device) = NewWorld();
        using var _ = world;
        var source = Source(world, "sfx", Vector3.Zero, 0f);
        source.Clip = HalfSecond();
        source.Enabled = false;

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Empty(device.Live);
    }

    private string Full(string relative)
    {
        var file = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }

    /// <summary>A PCM WAV with an odd-sized chunk before the data, as some editors write.</summary>
    private void WriteWav(string relative, int bits, int channels, int rate, short[] samples)
    {
        var bytesPerSample = Math.Max(1, bits / 8);
        var data = new byte[samples.Length * bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            // 8-bit WAV samples are unsigned with silence at 128, while 16-bit ones are signed.
            // Other depths leave the data zeroed, which is enough for files meant to be refused.
            if (bits == 8) data[i] = (byte)((samples[i] >> 8) + 128);
            else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        }
        using var stream = File.Create(Full(relative));
        using var w = new BinaryWriter(stream);
        // The u8 literals write bare bytes; a string would get a length in front.
        w.Write("RIFF"u8);
        // Everything after this field: the WAVE tag, then fmt, LIST with its padding byte, and
        // data, each with an 8-byte header.
        w.Write(4 + (8 + 16) + (8 + 4) + (8 + data.Length));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)bits);
        w.Write("LIST"u8);
        // The size says 3 but 4 bytes follow, since RIFF pads chunks to an even length. A reader
        // that skips only 3 would miss the data chunk.
        w.Write(3);
        w.Write("abc\0"u8);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
    }
}
