/*
 * Tests the rules of damage, knock-outs, recovery, attacks, the crown and the size-up, and then
 * how the player runs, turns and attacks. Most tests start a match with the rivals' movement
 * switched off and call the character's methods directly, often passing a bare AttackCollider to
 * DecreaseHp in place of a real splash. They then step the world by set times, so many of the
 * expected values depend on timers for the cool-down, recovery, respawn and size-up.
 */
using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Game.Characters;
using Drizzle.Game.Rivals;
using Drizzle.Game.UI;

namespace Drizzle.Game.Tests;

public sealed class CharacterTests
{
    /// <summary>A match in play with the rivals' brains switched off, so only the test lands hits; everybody at 100 health.</summary>
    private static GameWorld QuietMatch()
    {
        var game = new GameWorld();
        game.StartPlaying();
        foreach (var move in game.Gm.enemyMoves)
        {
            move.MoveStop(true);
            move.Enabled = false;
        }
        foreach (var rival in game.Gm.enemyPlayers) rival.MaxHp = 100;
        return game;
    }

    /// <summary>
    /// The tests hand this collider straight to DecreaseHp, so it needs no position. Its owner
    /// matters: it decides who is named as the killer and whether the knock-out counts for the
    /// player.
    /// </summary>
    private static AttackCollider Hitter(GameWorld game, CharacterStatus owner)
    {
        var obj = new SceneObject("TestHit");
        var hit = obj.AddComponent<AttackCollider>();
        hit.characterStatus = owner;
        game.World.Scene.Add(obj);
        return hit;
    }

    /// <summary>
    /// Under the size-up the half loses its fraction: 25 becomes 12 and leaves 88, and 1 becomes 0
    /// and leaves 100. A hit larger than the health left stops at 0, and reaching exactly 0 already
    /// means down.
    /// </summary>
    [Theory]
    [InlineData(100, 25, false, 75, false)]
    [InlineData(26, 25, false, 1, false)]
    [InlineData(25, 25, false, 0, true)]
    [InlineData(10, 25, false, 0, true)]
    [InlineData(100, 25, true, 88, false)]
    [InlineData(100, 1, true, 100, false)]
    public void A_hit_takes_its_rate_or_half_under_the_size_up(int hpBefore, int rate, bool sizeUp, int hpAfter, bool down)
    {
        using var game = QuietMatch();
        var victim = game.Gm.GetEnemyPlayer(0);
        var hit = Hitter(game, game.Gm.GetEnemyPlayer(1));
        // Writes the field itself, so the starting health can be below the maximum without any hit
        // having landed.
        victim.hp = hpBefore;
        if (sizeUp) victim.ItemScaleUp();

        victim.DecreaseHp(hit, rate);

        Assert.Equal(hpAfter, victim.Hp);
        Assert.Equal(down, victim.DieFlg);
        // Every accepted hit pauses recovery and starts the invulnerable time, even one halved to nothing.
        Assert.Equal(2f, victim.recoveryDelay);
        // Both timers are read before any step, so they still hold their full starting values.
        Assert.Equal(victim.damageCoolTime, victim.damageCoolTimeCount);
    }

    [Fact]
    public void A_second_hit_inside_the_cool_down_does_nothing_and_one_after_it_lands()
    {
        using var game = QuietMatch();
        var victim = game.Gm.GetEnemyPlayer(0);
        var hit = Hitter(game, game.Gm.GetEnemyPlayer(1));
        // The hits land at 0, 0.1 and 0.25 seconds and health goes 100, 80, 80, 60. The cool-down
        // therefore has to be longer than 0.1 seconds and over by 0.25.
        victim.DecreaseHp(hit, 20);
        game.StepSeconds(0.1f);
        victim.DecreaseHp(hit, 20);
        Assert.Equal(80, victim.Hp);
        game.StepSeconds(0.15f);
        victim.DecreaseHp(hit, 20);
        Assert.Equal(60, victim.Hp);
    }

    [Fact]
    public void Only_the_players_knock_outs_count()
    {
        using var game = QuietMatch();
        var gm = game.Gm;
        var byRival = Hitter(game, gm.GetEnemyPlayer(1));
        // 500 points is five times the rival's health, so this one hit is a knock-out.
        gm.GetEnemyPlayer(0).DecreaseHp(byRival, 500);
        Assert.True(gm.GetEnemyPlayer(0).DieFlg);
        Assert.Equal(0, gm.KillCount);
        var sparks = game.Kills.sparks!;
        Assert.Equal(0, sparks.ParticleCount);

        var byPlayer = Hitter(game, gm.GetPlayerStatus());
        gm.GetEnemyPlayer(2).DecreaseHp(byPlayer, 500);
        Assert.Equal(1, gm.KillCount);
        Assert.Equal("1", game.Kills.countText.Text);
        // The player's knock-out sends its sparks off to the counter.
        Assert.Equal(KillCountUI.SparkCount, sparks.ParticleCount);
        // A character that is down takes no further hits, so no second count.
        game.StepSeconds(0.3f);
        // After 0.3 seconds the cool-down is over, so it is the down state that refuses this hit.
        // The respawn is still seconds away.
        gm.GetEnemyPlayer(2).DecreaseHp(byPlayer, 500);
        Assert.Equal(1, gm.KillCount);
    }

    /// <summary>
    /// Stands in for the pad and keeps one entry per pulse. The tests go by the number of entries,
    /// so the strength is dropped.
    /// </summary>
    private sealed class RecordingHaptics : Drizzle.Engine.Input.IHapticsDevice
    {
        public List<float> Pulses { get; } = [];

        public void Vibrate(float strength, float seconds) => Pulses.Add(seconds);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void Only_the_players_hits_and_knock_out_shake_the_pad_and_only_while_vibration_is_on(bool enabled, int pulses)
    {
        using var game = QuietMatch();
        var device = new RecordingHaptics();
        game.World.Haptics.Device = device;
        game.World.Haptics.Enabled = enabled;
        var rival = game.Gm.GetEnemyPlayer(0);
        rival.DecreaseHp(Hitter(game, game.Gm.GetEnemyPlayer(1)), 500);
        // One rival knocks out another, which must give no pulse even in the case with vibration
        // on.
        Assert.Empty(device.Pulses);

        // One hit that knocks the player out: the impact, then the knock-out's notification.
        game.Gm.GetPlayerStatus().DecreaseHp(Hitter(game, rival), 500);
        Assert.Equal(pulses, device.Pulses.Count);
    }

    /// <summary>
    /// The cases fit rounding up the time left minus 0.2 seconds: 4.21 gives 4.01 and shows 5,
    /// while 4.19 gives 3.99 and shows 4. So 5 stands for 0.8 seconds, 0 covers the last 0.2, and a
    /// time just below zero still shows 0.
    /// </summary>
    [Theory]
    [InlineData(5f, "5")]
    [InlineData(4.21f, "5")]
    [InlineData(4.19f, "4")]
    [InlineData(1.5f, "2")]
    [InlineData(0.21f, "1")]
    [InlineData(0.19f, "0")]
    [InlineData(-0.01f, "0")]
    public void The_respawn_count_shows_five_briefly_then_whole_seconds(float left, string shown) =>
        Assert.Equal(shown, CharacterStatus.RespawnText(left));

    [Fact]
    public void The_knocked_out_player_sees_the_killer_and_comes_back_after_the_respawn_time()
    {
        using var game = QuietMatch();
        var gm = game.Gm;
        var player = gm.GetPlayerStatus();
        var killer = gm.GetEnemyPlayer(3);
        player.DecreaseHp(Hitter(game, killer), 500);

        Assert.True(game.Main.dieTimeCount.ActiveSelf);
        // The killer's No is the index into the score list, and the name shown has to come from
        // that entry.
        var killerName = Drizzle.Game.Paint.ScoreManager.instance!.BasePlayerList[killer.No].name;
        Assert.Equal(killerName, game.Main.killPlayerNameText.Text);
        Assert.False(player.enableRoot!.SceneObject.ActiveSelf);

        // The checks at 4.9 and 5.1 seconds bracket the five-second respawn from both sides.
        game.StepSeconds(4.9f);
        Assert.True(player.DieFlg);
        game.StepSeconds(0.2f);
        Assert.False(player.DieFlg);
        Assert.Equal(player.MaxHp, player.Hp);
        Assert.False(game.Main.dieTimeCount.ActiveSelf);
        Assert.True(player.enableRoot.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Health_comes_back_two_seconds_after_a_hit_then_five_every_half_second()
    {
        using var game = QuietMatch();
        var victim = game.Gm.GetEnemyPlayer(0);
        // The hit leaves 70. Nothing has come back at 1.95 seconds, one gain of five is in by
        // 2.55, and a second by 3.05.
        victim.DecreaseHp(Hitter(game, game.Gm.GetEnemyPlayer(1)), 30);
        game.StepSeconds(1.95f);
        Assert.Equal(70, victim.Hp);
        game.StepSeconds(0.6f);
        Assert.Equal(75, victim.Hp);
        game.StepSeconds(0.5f);
        Assert.Equal(80, victim.Hp);
    }

    [Fact]
    public void Attacks_use_the_pool_and_a_full_pool_only_spins_the_umbrella()
    {
        using var game = QuietMatch();
        var player = game.Gm.GetPlayerStatus();
        var pool = player.attackParticle;
        // Uses up the pool: each attack takes one free splash, and no time passes in which one
        // could return.
        for (var i = 0; i < pool.Length; i++) player.ActiveAttackFx();
        Assert.All(pool, p => Assert.True(p.SceneObject.ActiveSelf));

        var umbrella = player.umbrellaAnimator!;
        // The earlier attacks may have left the trigger set. Clearing it means that the check
        // below can only pass through the attack made with the pool full.
        umbrella.ResetTrigger(Drizzle.Engine.Animation.Animator.ChangeTrigger);
        player.ActiveAttackFx();
        Assert.True(umbrella.IsTriggerSet(Drizzle.Engine.Animation.Animator.ChangeTrigger));
        Assert.Equal(CharacterStatus.Anim.Rotate, player.UmbrellaState);

        // Two seconds of real time later every splash is back in the pool.
        game.World.Time.TimeScale = 0f;
        // With TimeScale at 0, a return timer that ran on game time would never finish and the
        // splashes would stay active.
        game.StepSeconds(2.1f);
        Assert.All(pool, p => Assert.False(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_splash_hurts_others_once_and_never_its_own_colour()
    {
        using var game = QuietMatch();
        var gm = game.Gm;
        var player = gm.GetPlayerStatus();
        var rival = gm.GetEnemyPlayer(0);
        // The rival is moved through its navigation agent, so the agent's own position agrees with
        // the transform and does not pull it back.
        rival.GetComponent<EnemyMove>()!.agent!.Warp(player.Transform.Position + new Vector3(1.5f, 0f, 0f));
        game.Step();

        player.ActiveAttackFx();
        game.StepSeconds(0.1f);
        // The damage is measured and not fixed, as this test is about how often the splash hits.
        // The later check has to find the same loss.
        var hurt = rival.maxHp - rival.Hp;
        Assert.True(hurt > 0);
        Assert.Equal(player.maxHp, player.Hp);
        game.StepSeconds(0.3f);
        // By now the cool-down from the first hit has passed, so it would not hide a second one.
        // Recovery has not begun either, so unchanged health means one hit.
        Assert.Equal(rival.maxHp - hurt, rival.Hp);
    }

    [Fact]
    public void The_crown_only_moves_while_the_match_is_in_play()
    {
        using var game = new GameWorld();
        game.StartMatch();
        var player = game.Gm.GetPlayerStatus();
        // The match has been started but StartFlg is not yet set, so the request is ignored. Once
        // it is set, the same call shows the crown.
        player.EnableCrown(true);
        Assert.False(player.crown!.SceneObject.ActiveSelf);
        game.StepUntil(() => game.Gm.StartFlg, 5f);
        player.EnableCrown(true);
        Assert.True(player.crown.SceneObject.ActiveSelf);
        game.Gm.endFlg = true;
        // After the end even a request to hide the crown is ignored, so it stays on whoever wore
        // it last.
        player.EnableCrown(false);
        Assert.True(player.crown.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_size_up_restarts_the_time_and_going_down_ends_it()
    {
        using var game = QuietMatch();
        var rival = game.Gm.GetEnemyPlayer(0);
        rival.ItemScaleUp();
        game.StepSeconds(3f);
        // The second size-up comes three seconds in and sets the count back to its full time. It
        // is still on 4.5 seconds later and off by 5.1, counted from the second one; counted from
        // the first it would have ended sooner.
        rival.ItemScaleUp();
        Assert.Equal(game.Gm.itemScaleUpTime, rival.itemScaleUpCount);
        game.StepSeconds(4.5f);
        Assert.True(rival.ItemScaleUpFlg);
        game.StepSeconds(0.6f);
        Assert.False(rival.ItemScaleUpFlg);

        rival.ItemScaleUp();
        rival.DecreaseHp(Hitter(game, game.Gm.GetEnemyPlayer(1)), 1000);
        Assert.False(rival.ItemScaleUpFlg);
    }
}

/// <summary>
/// Drives the player through the virtual stick and the controller's Attack, as input would, and
/// reads the resulting position, facing and splashes.
/// </summary>
public sealed class PlayerControlTests
{
    /// <summary>Runs with <paramref name="stick"/> held for <paramref name="seconds"/> and returns how far the player went on the ground.</summary>
    private static float Run(GameWorld game, Vector2 stick, float seconds)
    {
        var player = game.Gm.GetPlayerStatus().Transform;
        var from = player.Position;
        game.World.Actions.VirtualStick = stick;
        game.StepSeconds(seconds);
        // Letting go of the stick keeps this run from carrying on into the next one.
        game.World.Actions.VirtualStick = Vector2.Zero;
        var to = player.Position;
        // Height is left out, so slopes or settling on the ground do not add to the distance.
        return Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
    }

    /// <summary>
    /// Starts a match with the rivals' movement off, so they do not chase or attack the player
    /// during a run. Their health is left as it is.
    /// </summary>
    private static GameWorld Playing()
    {
        var game = new GameWorld();
        game.StartPlaying();
        foreach (var move in game.Gm.enemyMoves)
        {
            move.MoveStop(true);
            move.Enabled = false;
        }
        return game;
    }

    [Fact]
    public void A_slight_push_runs_as_fast_as_a_full_one_and_the_size_up_runs_faster()
    {
        using var game = Playing();
        var controller = game.Gm.GetPlayerStatus().GetComponent<PlayerController>()!;
        // The distance at full speed over the quarter second each run lasts.
        var expected = controller.speed * 0.25f;
        // Short runs in both directions, so a wall near the spawn point cannot stop one of them.
        var full = MathF.Max(Run(game, new Vector2(1f, 0f), 0.25f), Run(game, new Vector2(-1f, 0f), 0.25f));
        var slight = MathF.Max(Run(game, new Vector2(0.3f, 0f), 0.25f), Run(game, new Vector2(-0.3f, 0f), 0.25f));
        // A float as the third argument is a tolerance in units, not a number of decimals, so the
        // runs may differ by up to 0.3.
        Assert.Equal(expected, full, 0.3f);
        Assert.Equal(full, slight, 0.3f);

        game.Gm.GetPlayerStatus().ItemScaleUp();
        var fast = MathF.Max(Run(game, new Vector2(1f, 0f), 0.25f), Run(game, new Vector2(-1f, 0f), 0.25f));
        Assert.Equal(expected * game.Gm.itemScaleUpSpeed, fast, 0.3f);
    }

    [Fact]
    public void Releasing_stops_at_once_and_reversing_turns_over_a_few_frames()
    {
        using var game = Playing();
        var player = game.Gm.GetPlayerStatus().Transform;
        Run(game, new Vector2(1f, 0f), 0.2f);
        // One step lets the release take effect; the position after it must then hold for five
        // more.
        game.Step();
        var at = player.Position;
        game.Step(5);
        Assert.Equal(at.X, player.Position.X, 3);
        Assert.Equal(at.Z, player.Position.Z, 3);

        game.World.Actions.VirtualStick = new Vector2(1f, 0f);
        game.Step(20);
        // Forward is a unit vector, so an X above 0.9 means facing within about 26 degrees of the
        // stick's direction.
        Assert.True(player.Forward.X > 0.9f);
        // Exactly straight back, as the arrow keys give it.
        game.World.Actions.VirtualStick = new Vector2(-1f, 0f);
        game.Step();
        // A facing reversed in this one step would already be near -1. The 30 steps after it give
        // the turn time to finish.
        Assert.True(player.Forward.X > -0.9f, "the facing snapped round in one frame");
        game.Step(30);
        Assert.True(player.Forward.X < -0.9f);
    }

    [Fact]
    public void Attacking_before_the_start_or_after_the_end_does_nothing()
    {
        using var game = new GameWorld();
        game.StartMatch();
        var player = game.Gm.GetPlayerStatus();
        var controller = player.GetComponent<PlayerController>()!;
        // StartFlg is not set yet, so the attack must not take a splash from the pool.
        controller.Attack();
        Assert.All(player.attackParticle, p => Assert.False(p.SceneObject.ActiveSelf));

        game.StepUntil(() => game.Gm.StartFlg, 5f);
        game.Gm.endFlg = true;
        controller.Attack();
        Assert.All(player.attackParticle, p => Assert.False(p.SceneObject.ActiveSelf));
        // With the end flag cleared, the same call does activate a splash. That shows the two
        // refusals came from the match state and not from a controller that cannot attack at all.
        game.Gm.endFlg = false;
        controller.Attack();
        Assert.Contains(player.attackParticle, p => p.SceneObject.ActiveSelf);
    }
}
