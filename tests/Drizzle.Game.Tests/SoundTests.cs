/*
 * Tests the sound effect manager against the game's real audio content: how its pool of 30 sources
 * is handed out and freed, muting, 2D and 3D placement, and the clips themselves. SoundFixture
 * builds a small world holding one manager and steps it frame by frame, and the log it collects
 * shows when a sound was skipped. Most tests play a sound, use the returned number as an index
 * into seSource, step for a time worked out from the clip's length, and look at that source. One
 * test uses the full GameWorld instead, to check that the game itself triggers its sounds.
 */
using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Audio;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Scene;
using Drizzle.Game.Services;
using Drizzle.Game.Templates;
using Microsoft.Extensions.Logging;
using ParameterName;
using Xunit;

namespace Drizzle.Game.Tests;

/// <summary>A bare world with the game's content and one sound manager, stepped at 1/60 s.</summary>
internal sealed class SoundFixture : IDisposable
{
    private readonly ILoggerFactory _loggers;

    public SoundFixture()
    {
        Log = new MemoryLoggerProvider();
        _loggers = LoggerFactory.Create(b => b.AddProvider(Log));
        // The fixed seed keeps runs repeatable.
        World = new World(new WorldOptions { ContentRoot = ContentRoot(), LoggerFactory = _loggers, Seed = 1 });
        AudioTemplate.Register(World.Templates);
        Manager = World.Scene.Add(AudioTemplate.BuildManager()).GetComponent<AudioManager>()!;
    }

    public World World { get; }
    public MemoryLoggerProvider Log { get; }
    public AudioManager Manager { get; }

    /// <summary>
    /// Counts exact matches of the skip line, so other log output does not disturb the tests.
    /// </summary>
    public int Skipped => Log.Lines.Count(l => l == AudioManager.SkippedLine);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(GameWorld.Frame);
    }

    public void Dispose()
    {
        // The world goes first because it was given the logger factory.
        World.Dispose();
        _loggers.Dispose();
    }

    public static string ContentRoot()
    {
        // Climbs from the test binaries towards the root. From /a/b/bin it tries /a/b/bin/content,
        // /a/b/content, /a/content and /content, and the AudioList.json check stops it settling on
        // an unrelated folder named content.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "ScriptableObject", "AudioList.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }
}

public sealed class SoundPoolTests
{
    [Fact]
    public void A_full_pool_skips_and_logs_then_hands_on_the_first_freed_source()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        Assert.Equal(30, m.seSource.Length);
        // The button takes source 0 and the 29 gongs take 1 to 29, which fills the pool.
        Assert.Equal(0, m.PlaySE_2D(SE.Button, false, 0.5f));
        for (var i = 1; i < 30; i++) Assert.Equal(i, m.PlaySE_2D(SE.Gong, false, 0.1f));

        Assert.Equal(-1, m.GetNullSESourceNo());
        Assert.Equal(-1, m.PlaySE_3D(SE.Bomb, false, 1f, Vector3.One));
        // GetNullSESourceNo also returned -1 above, yet the count is 1: asking for a free source
        // logs nothing, only a refused play does.
        Assert.Equal(1, f.Skipped);

        // The short click frees its source first; the long gongs still hold theirs.
        f.Step(FramesUntilFree(m.audioList!.clip[(int)SE.Button]) + 1);
        Assert.Equal(0, m.GetNullSESourceNo());
        Assert.Equal(0, m.PlaySE_2D(SE.HitWater, false, 1f));
        // The play just before took the one freed source, so this one is refused and makes the
        // second skip.
        Assert.Equal(-1, m.PlaySE_2D(SE.HitWater, false, 1f));
        Assert.Equal(2, f.Skipped);
    }

    [Theory]
    [InlineData(SE.Button, 1f)]
    [InlineData(SE.Button, 0f)]
    [InlineData(SE.Bomb, 0f)]
    public void A_finished_sound_frees_its_source_on_real_time(SE se, float timeScale)
    {
        using var f = new SoundFixture();
        // At a time scale of 0 game time stands still, so a source freed in those cases proves the
        // wait runs on unscaled time.
        f.World.Time.TimeScale = timeScale;
        var no = f.Manager.PlaySE_3D(se, false, 1f, Vector3.Zero);
        var source = f.Manager.seSource[no];
        var frames = FramesUntilFree(f.Manager.audioList!.clip[(int)se]);

        // Brackets the moment of release. A clip of 0.09 s gives 0.29 s, or 17.4 frames, rounded
        // up to 18: the source must still be held after 16 frames and be free after 19.
        f.Step(frames - 2);
        Assert.NotNull(source.Clip);
        f.Step(3);
        Assert.Null(source.Clip);
        Assert.False(source.IsPlaying);
        Assert.Equal(no, f.Manager.GetNullSESourceNo());
    }

    [Fact]
    public void A_looping_sound_keeps_its_source_until_stopped_and_a_stop_cancels_the_pending_free()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        var loop = m.PlaySE_2D(SE.Swing, true, 1f);
        // Three times the wait after which a sound that does not loop would have been freed.
        f.Step(FramesUntilFree(m.audioList!.clip[(int)SE.Swing]) * 3);
        Assert.True(m.seSource[loop].IsPlaying);
        m.StopSE(loop);
        Assert.Null(m.seSource[loop].Clip);

        // A sound stopped early must not have its old free cut the next sound on that source short.
        var early = m.PlaySE_2D(SE.Button, false, 1f);
        m.StopSE(early);
        var next = m.PlaySE_2D(SE.Gong, false, 1f);
        // The gong must land on the very source the button had, otherwise the check below would
        // prove nothing about the cancelled free.
        Assert.Equal(early, next);
        // Runs past the moment the button's free was due; the gong's clip must still be there.
        f.Step(FramesUntilFree(m.audioList.clip[(int)SE.Button]) + 2);
        Assert.NotNull(m.seSource[next].Clip);
        // -1 is what a skipped sound returns: stopping or turning it down must be harmless.
        m.StopSE(-1);
        m.ChangeSoundVolume(-1, 0f);
    }

    [Fact]
    public void Mute_plays_nothing_new_silently_and_leaves_sounds_already_playing()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        var playing = m.PlaySE_2D(SE.Gong, false, 1f);
        m.SoundEnableChange(false);
        Assert.True(m.mute);

        Assert.Equal(-1, m.PlaySE_2D(SE.Button, false, 0.5f));
        Assert.Equal(-1, m.PlaySE_3D(SE.Bomb, false, 1f, Vector3.One));
        // A muted play returns -1 just as a full pool does, but it is not logged as skipped.
        Assert.Equal(0, f.Skipped);
        // The gong holds source 0, so 1 being the next free shows that the two muted calls took no
        // source.
        Assert.Equal(1, m.GetNullSESourceNo());
        f.Step();
        Assert.True(m.seSource[playing].IsPlaying);

        m.SoundEnableChange(true);
        Assert.Equal(1, m.PlaySE_2D(SE.Button, false, 0.5f));
    }

    [Theory]
    [InlineData(30f, 1f)]
    [InlineData(-30f, -1f)]
    public void A_3D_sound_comes_from_its_position_and_a_2D_one_from_everywhere(float x, float side)
    {
        using var f = new SoundFixture();
        var ears = new SceneObject("Ears");
        // Panning is measured against a listener, and this bare world gets one only here.
        ears.AddComponent<AudioListener>();
        f.World.Scene.Add(ears);
        var m = f.Manager;
        var pos = new Vector3(x, 2f, 5f);

        var placed = m.seSource[m.PlaySE_3D(SE.Bomb, false, 1f, pos)];
        var flat = m.seSource[m.PlaySE_2D(SE.Gong, false, 0.1f)];
        // The pan and volume outputs are read after a step, once the world has processed both
        // sounds.
        f.Step();

        Assert.Equal(pos, placed.Transform.Position);
        Assert.Equal(1f, placed.SpatialBlend);
        Assert.Same(m.objectSE, placed.OutputAudioMixerGroup);
        // Only the side is checked, not how far the sound is panned: x of 30 must give a positive
        // pan and -30 a negative one.
        Assert.Equal(side, MathF.Sign(placed.OutputPan));
        Assert.Equal(0f, flat.SpatialBlend);
        Assert.Same(m.anywhereSE, flat.OutputAudioMixerGroup);
        Assert.Equal(0f, flat.OutputPan);
        Assert.Equal(0.1f, flat.OutputVolume, 4);
    }

    [Fact]
    public void The_start_button_and_the_end_of_a_match_sound_in_the_game_scene()
    {
        using var game = new GameWorld();
        var m = AudioManager.instance!;
        Assert.NotNull(game.World.Audio.Listener);
        game.StartMatch();
        // Finds the source by the clip it holds, compared by reference; Find returns null when no
        // source has it, which the next line catches.
        var button = Array.Find(m.seSource, s => s.Clip == m.audioList!.clip[(int)SE.Button]);
        Assert.NotNull(button);
        Assert.Equal(0.5f, button.Volume);

        // The gong is looked for with no step in between, so GoResult has to start it directly.
        game.Gm.GoResult();
        var gong = Array.Find(m.seSource, s => s.Clip == m.audioList!.clip[(int)SE.Gong]);
        Assert.NotNull(gong);
        Assert.True(gong.IsPlaying);
        Assert.Equal(0.1f, gong.Volume);
        Assert.Equal(0f, gong.SpatialBlend);
    }

    // Frames of 1/60 s until the clip's length plus the 0.2 s margin has passed.
    private static int FramesUntilFree(AudioClip clip) => (int)MathF.Ceiling((clip.Length + 0.2f) / GameWorld.Frame);
}

public sealed class SoundClipTests
{
    /// <summary>
    /// One case per enum value, so an effect added to SE is tested without touching this class.
    /// </summary>
    public static TheoryData<SE> Effects() => [.. Enum.GetValues<SE>()];

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_a_short_clean_clip_in_its_slot(SE se)
    {
        using var f = new SoundFixture();
        var list = f.Manager.audioList!;
        // The clip array is indexed by the enum value, so it needs exactly one slot per effect.
        Assert.Equal(Enum.GetValues<SE>().Length, list.clip.Length);
        var clip = list.clip[(int)se];
        // Comparing names catches clips that are all present but in the wrong order.
        Assert.Equal(se.ToString(), clip.Name);
        Assert.Equal((44100, 1, 16), (clip.SampleRate, clip.Channels, clip.BitsPerSample));
        Assert.InRange(clip.Length, 0.05f, 3f);

        // A double, because a clip of one second already adds up 44100 samples and the mean is
        // held to a narrow range.
        double sum = 0;
        var peak = 0f;
        for (var i = 0; i < clip.Frames; i++)
        {
            // Channel 0 is the whole sound, since the clip was just checked to be mono.
            var s = clip.GetSample(i, 0);
            sum += s;
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        // Loud, below -1 dBFS, centred, and starting and ending on silence so nothing clicks.
        Assert.InRange(peak, 0.5f, 0.891f);
        // The mean shows any constant offset: over 44100 frames the sum may stray no more than
        // 88.2 from zero.
        Assert.InRange(sum / clip.Frames, -0.002, 0.002);
        Assert.InRange(MathF.Abs(clip.GetSample(0, 0)), 0f, 0.001f);
        Assert.InRange(MathF.Abs(clip.GetSample(clip.Frames - 1, 0)), 0f, 0.001f);
    }
}
