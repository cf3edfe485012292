namespace Drizzle.Engine.Audio;

/// <summary>What a voice should sound like now: gain 0 and up, pan -1 (left) to 1 (right), looping or not.</summary>
public readonly record struct VoiceSettings(float Volume, float Pan, bool Loop);

/// <summary>
/// The sound output the audio service drives. The service decides when voices start and stop (by the
/// world's real clock), so a device only makes them heard; one that cannot play simply stays quiet.
/// </summary>
public interface IAudioDevice
{
    /// <summary>True when voices are actually heard.</summary>
    bool IsReady { get; }

    /// <summary>Starts a voice of <paramref name="clip"/> from its beginning; returns its handle (never 0).</summary>
    int StartVoice(AudioClip clip, in VoiceSettings settings);

    void UpdateVoice(int voice, in VoiceSettings settings);

    /// <summary>Stops the voice and lets its handle go.</summary>
    void StopVoice(int voice);

    /// <summary>Holds the voice where it is, until <see cref="ResumeVoice"/> or <see cref="StopVoice"/>.</summary>
    void PauseVoice(int voice);

    void ResumeVoice(int voice);
}

/// <summary>The device of headless runs: hands out handles and plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private int _next;

    public bool IsReady => false;

    public int StartVoice(AudioClip clip, in VoiceSettings settings) => ++_next == 0 ? ++_next : _next;

    public void UpdateVoice(int voice, in VoiceSettings settings) { }

    public void StopVoice(int voice) { }

    public void PauseVoice(int voice) { }

    public void ResumeVoice(int voice) { }
}
