namespace Drizzle.Game;

/// <summary>How the executable wants the game set up.</summary>
public sealed class GameOptions
{
    /// <summary>Level to start at instead of the first.</summary>
    public int? Level { get; init; }

    /// <summary>Answer the screens automatically, for unattended runs.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Folder of the save file; without one progress lives in memory only (tests, tools).</summary>
    public string? SaveDir { get; init; }

    /// <summary>The testers' panel (F3) is there.</summary>
    public bool Debug { get; init; }

    /// <summary>A save that has finished no match gets the move and spray hints in its first match.</summary>
    public bool Hints { get; init; }

    /// <summary>Nothing draws the world between frames (headless): paint batches may run on into the next frame.</summary>
    public bool PaintAcrossFrames { get; init; }
}
