using System.Diagnostics;
using System.Numerics;
using Drizzle.Engine;
using Drizzle.Game.Characters;
using Drizzle.Game.Flow;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Paint;
using Drizzle.Game.Progression;
using ParameterName;

namespace Drizzle;

/// <summary>
/// Watches the match controller after every frame: counts frames and wall time per match and writes one
/// JSON line when a match ends: the ranking, the player's place, knock-outs, how much of the arena got
/// painted, how far the laziest rival walked, and what the match paid. The line is written once the player has
/// gone through the lucky box and the result screen and the stage is being rebuilt, so the coins, the lucky-box
/// prize and the level the next match is played at are all settled.
/// </summary>
internal sealed class MatchTracker(CommandLine options, TextWriter output)
{
    // A move this long in one frame is a warp (a respawn or a placement), not a walk.
    private const float WarpDistance = 5f;

    private readonly Stopwatch _wall = new();
    private int _gen2AtStart;
    private bool _inMatch;
    private bool _ended;
    private int _level;
    private long _frames;
    private bool _playing;
    private int _knockOuts;
    private readonly List<bool> _down = [];
    private readonly List<Vector3> _lastPositions = [];
    private readonly List<float> _travelled = [];
    private int _capturesAtStart;
    private double _areaAtStart;
    private double _gimmickAreaAtStart;
    private long _balanceAtStart;
    private long _balanceAtEnd;
    private int _prizeCategory;
    private int _prizeNo;
    private bool _prizeSkinOwned;
    private int _visitsAtEnd;
    private long _chestCoinsAtEnd;
    private float _painted;

    public int MatchesDone { get; private set; }

    /// <summary>Frames and wall time of each finished match, in order.</summary>
    public List<FinishedMatch> FinishedMatches { get; } = [];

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
            _playing = false;
            _knockOuts = 0;
            _capturesAtStart = GimmickCapture.Captures;
            var area = ParticlePainter.QueuedArea;
            _areaAtStart = area.all;
            _gimmickAreaAtStart = area.gimmick;
            _balanceAtStart = SaveManager.instance?.PossessedCoin ?? 0;
            _wall.Restart();
            _gen2AtStart = GC.CollectionCount(2);
        }
        if (!_inMatch) return;
        if (!_ended) _frames++;
        if (!_ended && gm.StartFlg && !gm.EndFlg) WatchPlay(gm);
        if (!_ended && gm.EndFlg)
        {
            _ended = true;
            _wall.Stop();
            // Read while the arena still stands.
            _painted = PaintedShare(ScoreManager.instance);
            // The result screen has paid by now; the lucky box has not opened yet.
            if (SaveManager.instance is { } save)
            {
                _balanceAtEnd = save.PossessedCoin;
                _prizeCategory = save.LuckyBoxItemCategory;
                _prizeNo = save.LuckyBoxItemNo;
                _prizeSkinOwned = SkinOwned(save, _prizeNo);
            }
            var room = ChestRoom();
            _visitsAtEnd = room?.visitCount ?? 0;
            _chestCoinsAtEnd = room?.coinsPaid ?? 0;
        }
        if (_ended && !gm.SpawnFlg)
        {
            // Continue was pressed and the stage is being rebuilt.
            _inMatch = false;
            MatchesDone++;
            FinishedMatches.Add(new FinishedMatch(_frames, _wall.ElapsedMilliseconds, GC.CollectionCount(2) - _gen2AtStart,
                GC.GetTotalMemory(forceFullCollection: false), Environment.WorkingSet));
            Report(gm);
        }
        // A match left for a retry or the title is forgotten like a finished one.
        if (!gm.SpawnFlg) _inMatch = false;
    }

    private static ChestRoomWindow? ChestRoom() => Common.Utility.GetComponent<ChestRoomWindow>(TagName.UIChestRoomWindow);

    private static bool SkinOwned(SaveManager save, int no) => no >= 0 && no < save.EnableSkins.Count && save.EnableSkins[no];

    /// <summary>One frame of play: knock-outs as they happen, and how far each rival walked.</summary>
    private void WatchPlay(GameManager gm)
    {
        var rivals = gm.enemyPlayers;
        if (!_playing)
        {
            _playing = true;
            _down.Clear();
            _lastPositions.Clear();
            _travelled.Clear();
            _down.Add(gm.playerStatus?.DieFlg ?? false);
            for (var i = 0; i < rivals.Count; i++)
            {
                _down.Add(rivals[i].DieFlg);
                _lastPositions.Add(rivals[i].Transform.Position);
                _travelled.Add(0f);
            }
        }
        if (gm.playerStatus is { } player) CountKnockOut(0, player);
        for (var i = 0; i < rivals.Count && i < _travelled.Count; i++)
        {
            var rival = rivals[i];
            CountKnockOut(i + 1, rival);
            var position = rival.Transform.Position;
            var step = Vector3.Distance(position, _lastPositions[i]);
            if (step <= WarpDistance) _travelled[i] += step;
            _lastPositions[i] = position;
        }
    }

    private void CountKnockOut(int slot, CharacterStatus status)
    {
        if (slot >= _down.Count) return;
        var down = status.DieFlg;
        if (down && !_down[slot]) _knockOuts++;
        _down[slot] = down;
    }

    /// <summary>Share of the paintable world area painted in any colour at the last tally, 0 to 1.</summary>
    private static float PaintedShare(ScoreManager? scores) => scores is null ? 0f : PaintTarget.PaintedShare();

    /// <summary>Share of this match's queued splat area that came from captured gimmicks.</summary>
    private double GimmickPaintShare()
    {
        var area = ParticlePainter.QueuedArea;
        var all = area.all - _areaAtStart;
        return all > 0d ? (area.gimmick - _gimmickAreaAtStart) / all : 0d;
    }

    private float RivalTravelMin()
    {
        if (_travelled.Count == 0) return 0f;
        var min = float.PositiveInfinity;
        for (var i = 0; i < _travelled.Count; i++) min = MathF.Min(min, _travelled[i]);
        return min;
    }

    private void Report(GameManager gm)
    {
        var scores = ScoreManager.instance;
        var ranking = scores?.RankingList;
        var place = 0;
        output.WriteLine(JsonLine.Of(json =>
        {
            json.WriteNumber("match", MatchesDone);
            json.WriteNumber("level", _level);
            json.WriteNumber("seed", options.Seed);
            json.WriteStartArray("ranking");
            for (var i = 0; ranking is not null && i < ranking.Count; i++)
            {
                var entry = ranking[i];
                if (entry.playerNo == 0) place = i + 1;
                json.WriteStartObject();
                json.WriteNumber("no", entry.playerNo);
                json.WriteString("name", entry.name);
                json.WriteString("color", ((RainColor)entry.colorNo).ToString());
                json.WriteNumber("score", entry.score);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNumber("playerPlace", place);
            json.WriteNumber("kills", gm.KillCount);
            json.WriteNumber("knockOuts", _knockOuts);
            json.WriteNumber("painted", Math.Round(_painted, 4));
            json.WriteNumber("rivalTravelMin", Math.Round(RivalTravelMin(), 2));
            json.WriteNumber("captures", GimmickCapture.Captures - _capturesAtStart);
            json.WriteNumber("gimmickPaint", Math.Round(GimmickPaintShare(), 4));
            var save = SaveManager.instance;
            var balance = save?.PossessedCoin ?? 0;
            json.WriteNumber("coins", _balanceAtEnd - _balanceAtStart);
            json.WriteNumber("balance", balance);
            json.WriteNumber("levelBefore", _level);
            json.WriteNumber("levelAfter", gm.CurrentStage);
            json.WriteNumber("luckyBox", save?.LuckyBoxCurrentPercent ?? 0);
            // Coins the chest room paid after the match are not the lucky box's.
            var room = ChestRoom();
            var chestCoins = (room?.coinsPaid ?? 0) - _chestCoinsAtEnd;
            if (room is not null && room.visitCount > _visitsAtEnd)
            {
                json.WriteStartObject("chestRoom");
                json.WriteNumber("coins", chestCoins);
                json.WriteEndObject();
            }
            if (save is not null) WritePrize(json, save, balance - _balanceAtEnd - chestCoins);
            json.WriteNumber("skinsOwned", save?.EnableSkins.Count(owned => owned) ?? 0);
            json.WriteNumber("sizeUpLevel", save?.SizeUpLevel ?? 0);
            json.WriteNumber("healthLevel", save?.HealthLevel ?? 0);
            json.WriteNumber("frames", _frames);
            json.WriteNumber("wallMs", _wall.ElapsedMilliseconds);
        }));
        output.Flush();
    }

    /// <summary>The lucky-box prize paid after this match, if one was: a coin prize shows in the balance, a skin in the owned list.</summary>
    private void WritePrize(System.Text.Json.Utf8JsonWriter json, SaveManager save, long prizeCoins)
    {
        if (_prizeCategory == (int)LuckyBoxWindow.ItemType.Coin && prizeCoins > 0)
        {
            json.WriteStartObject("prize");
            json.WriteString("kind", nameof(LuckyBoxWindow.ItemType.Coin));
            json.WriteNumber("coins", prizeCoins);
            json.WriteEndObject();
        }
        else if (_prizeCategory == (int)LuckyBoxWindow.ItemType.Skin && !_prizeSkinOwned && SkinOwned(save, _prizeNo))
        {
            json.WriteStartObject("prize");
            json.WriteString("kind", nameof(LuckyBoxWindow.ItemType.Skin));
            json.WriteNumber("no", _prizeNo);
            json.WriteEndObject();
        }
    }
}

/// <summary>
/// What one match cost: its frames and wall time, the full collections from its start to the rebuild after it,
/// and the managed heap and the working set at that moment.
/// </summary>
internal readonly record struct FinishedMatch(long Frames, long WallMs, int Gen2Collections, long HeapBytes, long WorkingSetBytes);
