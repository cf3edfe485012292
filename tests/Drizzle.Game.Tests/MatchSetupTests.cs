/*
 * Checks what a match hands out when it is set up: colours, numbers, spawn points, the rivals'
 * level row and the player's health and size. Some tests start a match through GameWorld, others
 * wait for the title and call the controller's spawn and reset methods themselves. The lists are
 * read side by side: slot 0 is the player, and the rival at index i owns slot i + 1.
 */
using System.Numerics;
using Drizzle.Game.Rivals;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class MatchSetupTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 7)]
    [InlineData(17, 2)]
    public void Everybody_gets_a_colour_and_a_spawn_point_of_their_own(int level, int seed)
    {
        using var game = new GameWorld(new GameOptions { Level = level }, seed);
        game.StartMatch();
        var gm = game.Gm;
        // spawnPlayerCount includes the player, so there is one rival fewer than there are
        // colours.
        Assert.Equal(gm.spawnPlayerCount - 1, gm.enemyPlayers.Count);
        Assert.Equal(gm.spawnPlayerCount, gm.setPlayerColors.Count);
        Assert.Equal(gm.setPlayerColors.Count, gm.setPlayerColors.Distinct().Count());
        Assert.Equal((int)gm.PlayerColor, gm.setPlayerColors[0]);

        var positions = new List<Vector3> { gm.GetPlayerStatus().Transform.Position };
        for (var i = 0; i < gm.enemyPlayers.Count; i++)
        {
            var rival = gm.GetEnemyPlayer(i);
            // For example, enemyPlayers[0] has No 1 and wears setPlayerColors[1].
            Assert.Equal(i + 1, rival.No);
            Assert.Equal(gm.setPlayerColors[i + 1], (int)rival.RainColor);
            positions.Add(rival.Transform.Position);
        }
        for (var a = 0; a < positions.Count; a++)
        {
            // Starting at a + 1 compares each pair once. Height is left out, so two characters one
            // above the other count as sharing a point.
            for (var b = a + 1; b < positions.Count; b++)
                Assert.True(Vector2.Distance(new(positions[a].X, positions[a].Z), new(positions[b].X, positions[b].Z)) > 0.5f, $"{a} and {b} share a spawn point");
        }
    }

    /// <summary>The participant count is a tuning value: from a handful up to one per colour, on small and large stages.</summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(10, 1)]
    [InlineData(12, 1)]
    [InlineData(12, 16)]
    public void A_match_plays_through_with_any_number_of_participants_up_to_twelve(int participants, int level)
    {
        using var game = new GameWorld(new GameOptions { Level = level });
        // Count and length must be set before StartPlaying, which spawns the participants and
        // starts the clock.
        game.Gm.spawnPlayerCount = participants;
        game.Gm.gameTime = 6f;
        game.StartPlaying();
        game.StepUntil(() => game.Gm.EndFlg, 10f);

        Assert.Equal(participants - 1, game.Gm.enemyPlayers.Count);
        Assert.Equal(participants, game.Gm.setPlayerColors.Distinct().Count());
        var ranking = Paint.ScoreManager.instance!.RankingList;
        Assert.Equal(participants, ranking.Count);
        // Sorted, the numbers must be exactly 0 to participants - 1, so nobody is missing or
        // listed twice: 0, 1, 2, 3 for four.
        Assert.Equal(Enumerable.Range(0, participants), ranking.Select(r => r.playerNo).Order());
        Assert.True(ranking[0].score > 0, "nobody painted");
        // Whatever the place, the result screen has a line for the player and pays it.
        Assert.NotNull(game.Find<Progression.ResultUI>(TagName.UIResult).playerRank);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(16)]
    public void On_a_new_save_the_player_is_red_on_every_level(int level)
    {
        using var game = new GameWorld(new GameOptions { Level = level });
        game.StepUntil(() => game.TitleIn);
        // The colour is already settled on the title, before a match is started.
        Assert.Equal(RainColor.Red, game.Gm.PlayerColor);
    }

    [Theory]
    [InlineData(24)]
    [InlineData(25)]
    [InlineData(40)]
    public void A_level_beyond_the_main_list_always_gets_the_same_row(int level)
    {
        using var game = new GameWorld(new GameOptions { Level = level });
        game.StepUntil(() => game.TitleIn);
        var gm = game.Gm;
        // Guards the test's own data: if the first sheet grew past 24 rows, the lowest case would
        // no longer lie beyond the list.
        Assert.True(level >= gm.stageList.sheets[0].list.Count);

        var chosen = new List<EnemysLevel>();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Whatever was drawn before, the reseed fixes the row.
            for (var i = 0; i < attempt * 5; i++) _ = game.World.Random.Value;
            // The attempts first use up 0, 5 and 10 random values, so without a reseed the draws
            // would start from different places.
            gm.SpawnEnemy();
            chosen.Add(gm.setEnemyLevel!);
            gm.DeleteEnemy();
            game.Step();
        }
        // Compares references: it must be the same row object, not one with equal values.
        Assert.All(chosen, c => Assert.Same(chosen[0], c));
    }

    [Fact]
    public void The_player_starts_with_the_bought_health_and_size()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn);
        var gm = game.Gm;
        var save = Drizzle.Game.Progression.SaveManager.instance!;
        // The levels are indexes into the rate tables and must be in the save before ResetPlayer
        // applies them; 4 picks healthRate[4].
        save.HealthLevel = 4;
        save.SizeUpLevel = 3;
        gm.ResetPlayer();
        var player = gm.GetPlayerStatus();
        Assert.Equal(gm.levelUpStatus.healthRate[4], player.MaxHp);
        // The reset also fills health up to the new maximum.
        Assert.Equal(player.MaxHp, player.Hp);
        Assert.Equal(gm.levelUpStatus.sizeUpRate[3], player.Transform.LocalScale.X, 4);
    }
}
