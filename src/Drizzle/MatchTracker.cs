using System.Diagnostics;
using Drizzle.Engine;
using Drizzle.Game.Flow;

namespace Drizzle;

/// <summary>
/// Watches the match controller after every frame: counts frames and wall time per match and writes one
/// JSON line when a match ends. With the autopilot it starts the next match until enough were played.
/// </summary>
internal sealed class MatchTracker(World world, CommandLine options, TextWriter output)
{
    // What a player spends on the frozen end before the game moves on.
    private const float SecondsOnEnd = 3f;

    private readonly Stopwatch _wall = new();
    private bool _inMatch;
    private bool _ended;
    private int _level;
    private long _frames;

    public int MatchesDone { get; private set; }

    /// <summary>Frames and wall time of each finished match, in order.</summary>
    public List<(long frames, long wallMs)> FinishedMatches { get; } = [];

    public bool Finished => options.Autopilot && MatchesDone >= options.Matches;

    public void AfterStep()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        if (!_inMatch && gm.SpawnFlg)
        {
            _inMatch = true;
            _ended = false;
            _level = gm.CurrentStage;
            _frames = 0;
            _wall.Restart();
        }
        if (!_inMatch) return;
        if (!_ended) _frames++;
        if (!_ended && gm.EndFlg)
        {
            _ended = true;
            _wall.Stop();
            MatchesDone++;
            FinishedMatches.Add((_frames, _wall.ElapsedMilliseconds));
            Report(gm);
            if (options.Autopilot && !Finished) world.Tweens.DelayedCall(SecondsOnEnd, gm.ResetGame);
        }
        if (_ended && !gm.SpawnFlg) _inMatch = false;
    }

    private void Report(GameManager gm)
    {
        output.WriteLine(JsonLine.Of(json =>
        {
            json.WriteNumber("match", MatchesDone);
            json.WriteNumber("level", _level);
            json.WriteNumber("seed", options.Seed);
            // Scores, places and coins join the report as the game grows them.
            json.WriteStartArray("ranking");
            json.WriteEndArray();
            json.WriteNumber("playerPlace", 0);
            json.WriteNumber("kills", gm.KillCount);
            json.WriteNumber("coins", 0);
            json.WriteNumber("frames", _frames);
            json.WriteNumber("wallMs", _wall.ElapsedMilliseconds);
        }));
        output.Flush();
    }
}
