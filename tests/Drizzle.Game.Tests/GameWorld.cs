using Common;
using Drizzle.Engine;
using Drizzle.Engine.Input;
using Drizzle.Game.Flow;
using Drizzle.Game.Progression;
using Drizzle.Game.UI;
using Microsoft.Extensions.Logging;
using ParameterName;

namespace Drizzle.Game.Tests;

/// <summary>The real game scene in a fresh world, stepped at 1/60 s.</summary>
internal sealed class GameWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private static readonly Lazy<string> s_contentRoot = new(FindContentRoot);

    public GameWorld(GameOptions? options = null, int seed = 1, string? contentRoot = null, ILoggerFactory? loggers = null)
    {
        World = new World(new WorldOptions { ContentRoot = contentRoot ?? s_contentRoot.Value, Seed = seed, LoggerFactory = loggers });
        DrizzleGame.Build(World, options ?? new GameOptions());
        Gm = GameManager.instance ?? throw new InvalidOperationException("The scene has no match controller.");
        Main = Find<MainUI>(TagName.UIMain);
        Time = Find<TimeUI>(TagName.UITime);
        Kills = Find<KillCountUI>(TagName.UIKillCount);
        Start = Find<StartUI>(TagName.UIStart);
        Fade = Find<FadeUI>(TagName.UIFade);
    }

    public static string ContentRoot => s_contentRoot.Value;

    public World World { get; }
    public GameManager Gm { get; }
    public MainUI Main { get; }
    public TimeUI Time { get; }
    public KillCountUI Kills { get; }
    public StartUI Start { get; }
    public FadeUI Fade { get; }

    public bool TitleIn => Start.animator.CurrentState == (int)StartUI.State.In && !Gm.SpawnFlg;

    public T Find<T>(TagName tag) where T : class
    {
        World.MakeCurrent();
        return Utility.GetComponent<T>(tag) ?? throw new InvalidOperationException($"Nothing tagged {tag} carries a {typeof(T).Name}.");
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of frames.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        var frames = (int)(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return;
            World.Step(Frame);
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"Condition not reached within {maxSeconds} s.");
    }

    /// <summary>From scene load to the title screen, then the confirm key, as a player would press it.</summary>
    public void StartMatch()
    {
        StepUntil(() => TitleIn);
        World.Input.TapKey(Key.Enter);
        Step();
    }

    /// <summary>Through the countdown into play.</summary>
    public void StartPlaying()
    {
        StartMatch();
        StepUntil(() => Gm.StartFlg, 5f);
    }

    /// <summary>
    /// Plays a short match whose outcome is settled by the paint: only the player rains for a win (the rivals held still), everybody
    /// but the player for a loss. Ends on the frozen end.
    /// </summary>
    public void PlayDecidedMatch(bool win, float seconds = 3f)
    {
        StartPlaying();
        if (win)
        {
            // Held rivals neither walk nor spray.
            Gm.AllEnemyStopEnable(true);
            foreach (var rival in Gm.enemyPlayers) rival.ActiveRain(false);
        }
        else
            Gm.playerStatus!.ActiveRain(false);
        Gm.countTime = seconds;
        StepUntil(() => Gm.EndFlg, seconds + 1f);
    }

    public void Dispose() => World.Dispose();

    private static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "Sheets", "StageList.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }
}
