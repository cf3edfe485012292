using Drizzle.Engine;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Scene;
using Drizzle.Game.Progression;

namespace Drizzle.Game.Services;

/// <summary>
/// The game's reporting: every named event goes twice, as a custom event and as a progression event with
/// status start, into the local event log in the save folder (nothing is sent anywhere). The log can be
/// switched off in the settings.
/// </summary>
public sealed class SDKManager : Component
{
    public const string CustomKind = "custom";
    public const string ProgressionKind = "progression";
    public const string StartStatus = "start";

    private static readonly WorldLocal<SDKManager> s_instance = new();

    /// <summary>The reporting of the running world.</summary>
    public static SDKManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>Folder of the event log; without one the events are kept in memory.</summary>
    public string? saveDir;

    public EventLog eventLog = null!;

    protected override void OnCreate()
    {
        instance = this;
        eventLog = saveDir is null
            ? EventLog.InMemory(World.WallClock)
            : EventLog.InFolder(saveDir, World.WallClock, World.Log.Warning);
        // The save is loaded by now: it sits before this on the manager.
        eventLog.Enabled = SaveManager.instance?.EventLogEnable ?? true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A custom event of that name.</summary>
    public void LogEvent(string eventName) => eventLog.Write(CustomKind, eventName);

    /// <summary>A progression event with status start.</summary>
    public void ProgressionEvent(string name) => eventLog.Write(ProgressionKind, name, StartStatus);

    /// <summary>The pair every game event is sent as: the custom event, then the progression event.</summary>
    public void Report(string name)
    {
        LogEvent(name);
        ProgressionEvent(name);
    }

    /// <summary>Switches recording on or off, and saves the choice.</summary>
    public void SetEnabled(bool enabled)
    {
        eventLog.Enabled = enabled;
        if (SaveManager.instance is { } save) save.EventLogEnable = enabled;
    }
}
