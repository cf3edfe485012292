/*
 * Checks how match scores are ranked, shown and turned into experience, in two halves. The first
 * half builds the board on a bare canvas through BoardFixture, whose Rank fills two lists of the
 * same record objects and hands them to the board. The second half starts the real game through
 * Playing, feeds either paint coverage or points straight into the score manager, and reads back
 * records, ranking and crowns. The manager works in two steps, SetScore then UpdateScore, and the
 * paint totals and the manager instance are static, so a test makes its own world current before
 * writing to them.
 */
using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Core;
using Drizzle.Game.Paint;
using Drizzle.Game.Templates;
using Drizzle.Game.UI;

namespace Drizzle.Game.Tests;

public sealed class ScoreTests
{
    internal static string ContentRoot()
    {
        // Climbs from the test binaries towards the drive root and takes the first ancestor whose
        // content folder holds the settings file; a folder merely named content is passed over.
        // Parent is null at the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "ScriptableObject", "RainColorSettings.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>The board on a bare canvas, and ten records ranked with the player at a chosen place.</summary>
    private sealed class BoardFixture : IDisposable
    {
        public BoardFixture()
        {
            World = new World(new WorldOptions { ContentRoot = ContentRoot() });
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            Board = ScoreBoardScreen.Build(canvas).GetComponent<ScoreUI>()!;
            World.Scene.Add(canvas);
            World.Step(1f / 60f);
        }

        public World World { get; }
        public ScoreUI Board { get; }
        public List<PlayerStatus> Base { get; } = [];
        public List<PlayerStatus> Ranking { get; } = [];

        /// <summary>Participant k has colour k + 2 and name "P{k}"; the player is placed at <paramref name="place"/> (1-based).</summary>
        public void Rank(int count, int place)
        {
            // Call this once per fixture, because both lists are appended to and not cleared.
            // Colour numbers are two above the participant numbers, so a board that looked up
            // colours by participant would show the wrong ones.
            for (var k = 0; k < count; k++) Base.Add(new PlayerStatus(k, k + 2, 0, "P" + k, 0, 0));
            for (var k = 1; k < count; k++) Ranking.Add(Base[k]);
            // The list holds count - 1 rivals here, so a place from 1 to count is a valid insert
            // position and count itself appends the player at the end.
            Ranking.Insert(place - 1, Base[0]);
            // Scores fall by 100 a place down to 100 for the last: with ten records and the player
            // seventh, the player gets (10 - 6) * 100 = 400.
            for (var p = 0; p < count; p++) Ranking[p].score = (count - p) * 100;
            Board.SetScore(Ranking, Base);
        }

        public Drizzle.Engine.Rendering.Color ColorOf(PlayerStatus status) => Board.rainColorSettings.StageColorList[status.colorNo].Color;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void BoardStartsHiddenAndIsFoundByItsTag()
    {
        using var f = new BoardFixture();
        Assert.Equal("UIScore", f.Board.SceneObject.Tag);
        Assert.True(f.Board.SceneObject.ActiveSelf);
        Assert.False(f.Board.rootTrans!.SceneObject.ActiveSelf);
        f.Board.EnableUI(true);
        Assert.True(f.Board.rootTrans.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PlayerAmongTheLeadersHasAnOpaqueRowAndNoExtraRow(int place)
    {
        using var f = new BoardFixture();
        f.Rank(10, place);

        Assert.True(f.Board.PlayerFlg);
        Assert.False(f.Board.outScore!.SceneObject.ActiveSelf);
        for (var r = 0; r < 3; r++)
        {
            var status = f.Ranking[r];
            Assert.Equal(status.score + "pts", f.Board.scoreText[r].Text);
            Assert.Equal(status.name, f.Board.nameText[r].Text);
            // Opacity is what marks the player's row. For place 2, row index 1 has alpha 1 and the
            // rows at 0 and 2 have 0.5.
            Assert.Equal(f.ColorOf(status).WithAlpha(r == place - 1 ? 1f : 0.5f), f.Board.bgImage[r].Color);
        }
    }

    /// <summary>
    /// Place 4 of 4 is the nearest miss, and place 12 of 12 needs the "th" ending although it ends
    /// in 2.
    /// </summary>
    [Theory]
    [InlineData(10, 7, "7th")]
    [InlineData(4, 4, "4th")]
    [InlineData(12, 12, "12th")]
    public void PlayerOutsideTheLeadersGetsTheExtraRowWithItsPlace(int count, int place, string placeText)
    {
        using var f = new BoardFixture();
        f.Rank(count, place);

        var player = f.Base[0];
        Assert.False(f.Board.PlayerFlg);
        Assert.True(f.Board.outScore!.SceneObject.ActiveSelf);
        Assert.Equal(placeText, f.Board.pRankText!.Text);
        Assert.Equal(player.score + "pts", f.Board.pScoreText!.Text);
        Assert.Equal("P0", f.Board.pNameText!.Text);
        Assert.Equal(f.ColorOf(player).WithAlpha(1f), f.Board.pBgImage!.Color);
        // None of the three leader rows belongs to the player here, so they all stay half
        // transparent.
        for (var r = 0; r < 3; r++) Assert.Equal(0.5f, f.Board.bgImage[r].Color.a);
    }

    /// <summary>
    /// The ending follows the last digit, except when the last two digits are 11 to 13: 21 gives
    /// "21st", but 11 and 111 give "th".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(111, "111th")]
    public void PlaceTextReadsAsAPlace(int place, string expected) => Assert.Equal(expected, ScoreUI.PlaceText(place));

    [Fact]
    public void ExtraRowHidesOnceThePlayerClimbsIntoTheLeaders()
    {
        using var f = new BoardFixture();
        f.Rank(10, 7);
        // Moves the same record object from seventh place to first instead of calling Rank again,
        // which would add ten more records. Its 5000 points beat the 1000 that P1 led with.
        f.Ranking.Remove(f.Base[0]);
        f.Ranking.Insert(0, f.Base[0]);
        f.Base[0].score = 5000;
        f.Board.SetScore(f.Ranking, f.Base);

        Assert.False(f.Board.outScore!.SceneObject.ActiveSelf);
        Assert.Equal("5000pts", f.Board.scoreText[0].Text);
        Assert.Equal(1f, f.Board.bgImage[0].Color.a);
    }

    // The manager, in the real scene.

    private static (GameWorld Game, ScoreManager Scores) Playing()
    {
        // The caller owns the returned game and has to dispose it, which the tests do through the
        // discard-like variable they declare next.
        var game = new GameWorld();
        game.StartPlaying();
        return (game, ScoreManager.instance ?? throw new InvalidOperationException("The scene has no score manager."));
    }

    private static void SetCoverage(int channel, float value)
    {
        // Coverage is packed four channels to a vector, over three vectors. Channel 6 is in
        // scores2, and 6 % 4 = 2 picks its Z.
        var v = channel switch { < 4 => PaintTarget.scores, < 8 => PaintTarget.scores2, _ => PaintTarget.scores3 };
        v = (channel % 4) switch
        {
            0 => v with { X = value },
            1 => v with { Y = value },
            2 => v with { Z = value },
            _ => v with { W = value },
        };
        // The changed vector is a local value, so it has to be written back to the field it was
        // read from; the other three channels keep their values.
        if (channel < 4) PaintTarget.scores = v;
        else if (channel < 8) PaintTarget.scores2 = v;
        else PaintTarget.scores3 = v;
    }

    [Fact]
    public void MatchStartBuildsOneRecordPerParticipantWithDistinctRivalNames()
    {
        var (game, scores) = Playing();
        using var _ = game;
        var gm = game.Gm;
        var records = scores.BasePlayerList;
        Assert.Equal(gm.spawnPlayerCount, records.Count);
        Assert.Equal(gm.playerName, records[0].name);
        // The set refuses a repeated name, so Add returning false means two rivals drew the same
        // one. The player at index 0 is left out, since that name is the player's own.
        var names = new HashSet<string>();
        for (var i = 0; i < records.Count; i++)
        {
            Assert.Equal(i, records[i].playerNo);
            Assert.Equal(gm.setPlayerColors[i], records[i].colorNo);
            if (i > 0)
            {
                Assert.Contains(records[i].name, ParameterName.NameString.name);
                Assert.True(names.Add(records[i].name), records[i].name + " drawn twice");
            }
        }
        Assert.Equal(records.Count, scores.RankingList.Count);
    }

    /// <summary>
    /// The factor is 1000 and the fraction is cut, not rounded: 987.65 gives 987 and 0.9 gives 0.
    /// Coverage above 1 is not capped.
    /// </summary>
    [Theory]
    [InlineData(0.98765f, 987)]
    [InlineData(0.0009f, 0)]
    [InlineData(2.5f, 2500)]
    public void ScoreIsCoverageTimesBoostTruncated(float coverage, int expected)
    {
        var (game, scores) = Playing();
        using var _ = game;
        game.World.MakeCurrent();
        var channel = game.Gm.setPlayerColors[0];
        SetCoverage(channel, coverage);
        // SetScore turns coverage into points and UpdateScore carries them into the records, so
        // the order matters.
        scores.SetScore();
        scores.UpdateScore();
        Assert.Equal(expected, scores.BasePlayerList[0].score);
        Assert.Equal(expected, scores.scorePoint[0]);
    }

    /// <summary>
    /// Falls are ignored, and points won back count again. In the first row the gains are 100, 200,
    /// none and 150, which makes 450 experience at a score of 400.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 300, 250, 400 }, new[] { 100, 300, 300, 450 })]
    [InlineData(new[] { 0, 50, 0, 50 }, new[] { 0, 50, 50, 100 })]
    public void ExpOnlyGathersGains(int[] points, int[] exps)
    {
        var (game, scores) = Playing();
        using var _ = game;
        game.World.MakeCurrent();
        var channel = game.Gm.setPlayerColors[0];
        // The gain is measured against the record's previous score, so score and experience both
        // start from zero. UpdateScore is fed directly by colour channel, without SetScore, which
        // would work from the coverage.
        Array.Clear(scores.orderScorePoint);
        scores.BasePlayerList[0].score = 0;
        scores.BasePlayerList[0].exp = 0;
        for (var i = 0; i < points.Length; i++)
        {
            scores.orderScorePoint[channel] = points[i];
            scores.UpdateScore();
            Assert.Equal(points[i], scores.BasePlayerList[0].score);
            Assert.Equal(exps[i], scores.BasePlayerList[0].exp);
        }
    }

    [Fact]
    public void EachUpdateRanksBestFirstAndCrownsOnlyTheLeader()
    {
        var (game, scores) = Playing();
        using var _ = game;
        game.World.MakeCurrent();
        var gm = game.Gm;
        // The last participant is made the leader, so a ranking left in participant order would
        // fail.
        var leader = gm.spawnPlayerCount - 1;
        Array.Clear(scores.orderScorePoint);
        scores.orderScorePoint[gm.setPlayerColors[leader]] = 700;
        scores.orderScorePoint[gm.setPlayerColors[0]] = 300;
        var before = scores.RankingList;
        scores.UpdateScore();

        // An update puts a new list in place instead of sorting the old one, so a reference taken
        // earlier goes stale.
        Assert.NotSame(before, scores.RankingList);
        Assert.Equal(leader, scores.RankingList[0].playerNo);
        Assert.Equal(0, scores.RankingList[1].playerNo);
        for (var p = 1; p < scores.RankingList.Count; p++) Assert.True(scores.RankingList[p - 1].score >= scores.RankingList[p].score);

        var crowns = 0;
        for (var i = 0; i < gm.spawnPlayerCount; i++)
        {
            // Rivals are numbered from zero without the player, so participant i is enemy i - 1.
            var character = i == 0 ? gm.GetPlayerStatus() : gm.GetEnemyPlayer(i - 1);
            var shown = character.crown!.SceneObject.ActiveSelf;
            if (shown) crowns++;
            Assert.Equal(i == leader, shown);
        }
        Assert.Equal(1, crowns);
    }

    [Fact]
    public void FirstUpdateIsImmediateThenTwiceASecondOfRealTime()
    {
        var (game, scores) = Playing();
        using var _ = game;
        // Idle through the countdown: nothing was scheduled yet.
        Assert.Equal(0f, scores.nextUpdateTime);
        game.Step();
        var first = (float)game.World.Time.RealTime;
        Assert.Equal(first + scores.updateSpeed, scores.nextUpdateTime, 3);

        // The time scale does not slow it down.
        game.World.Time.TimeScale = 0f;
        game.StepSeconds(1f);
        // At half a second apart, one second fits one or two more updates, which puts the next one
        // near first + 1 or first + 1.5. A timer stopped by the zero time scale would stay at
        // first + 0.5, below the range.
        Assert.InRange(scores.nextUpdateTime, first + 0.99f, first + 1.5f + GameWorld.Frame);
    }

    [Fact]
    public void NothingUpdatesOnceTheMatchHasEnded()
    {
        var (game, scores) = Playing();
        using var _ = game;
        game.Step();
        game.Gm.endFlg = true;
        var next = scores.nextUpdateTime;
        var ranking = scores.RankingList;
        game.StepSeconds(2f);
        Assert.Equal(next, scores.nextUpdateTime);
        // Since an update replaces the list, finding the same object after two seconds shows that
        // none ran.
        Assert.Same(ranking, scores.RankingList);
    }
}
