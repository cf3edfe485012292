namespace Drizzle.Engine.Input;

/// <summary>Something that can shake in the player's hands: a gamepad's motors, a phone's vibrator.</summary>
public interface IHapticsDevice
{
    /// <summary>Vibrates at <paramref name="strength"/> (0 to 1) for <paramref name="seconds"/>, replacing any vibration under way.</summary>
    void Vibrate(float strength, float seconds);
}

public enum HapticImpact
{
    Light,
    Medium,
    Heavy,
}

public enum HapticNotification
{
    Success,
    Warning,
    Error,
}

/// <summary>
/// Feedback through the player's device, off as a whole while <see cref="Enabled"/> is false. Without a
/// device (headless, no gamepad) every request is dropped.
/// </summary>
public sealed class Haptics
{
    public IHapticsDevice? Device { get; set; }

    public bool Enabled { get; set; } = true;

    public void Impact(HapticImpact impact)
    {
        var (strength, seconds) = impact switch
        {
            HapticImpact.Light => (0.3f, 0.05f),
            HapticImpact.Medium => (0.6f, 0.08f),
            _ => (1f, 0.12f),
        };
        Pulse(strength, seconds);
    }

    public void Notify(HapticNotification notification)
    {
        var (strength, seconds) = notification switch
        {
            HapticNotification.Success => (0.5f, 0.15f),
            HapticNotification.Warning => (0.7f, 0.25f),
            _ => (0.9f, 0.4f),
        };
        Pulse(strength, seconds);
    }

    private void Pulse(float strength, float seconds)
    {
        if (Enabled) Device?.Vibrate(strength, seconds);
    }
}
