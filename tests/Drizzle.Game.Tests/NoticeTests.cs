/*
 * Checks the toast that tells the player on the title about a damaged save or one in use
 * elsewhere. Each test prepares a temporary folder, launches a GameWorld on it, waits for the
 * title and reads the NoticeUI found in the scene. Files have to be in place before the launch,
 * because the save is read from that folder as the game comes up. The folder is made in the
 * constructor and deleted in Dispose, which xUnit runs around each test case.
 */
using Drizzle.Engine.Storage;
using Drizzle.Game.Flow;
using Drizzle.Game.Templates;
using Drizzle.Game.UI;

namespace Drizzle.Game.Tests;

public sealed class NoticeTests : IDisposable
{
    /// <summary>
    /// The Guid gives each case its own folder, so tests running side by side do not see each
    /// other's saves.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drizzle-notice-" + Guid.NewGuid().ToString("N"));

    public NoticeTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Runs after the test method has returned, when its using locals, the game among them, are
        // already disposed and have let go of their files.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Null writes nothing and leaves the folder as the test prepared it; an empty string does
    /// write a file, an empty one.
    /// </summary>
    private GameWorld Launch(string? saveContents)
    {
        if (saveContents is not null) File.WriteAllText(Path.Combine(_folder, "save.json"), saveContents);
        return new GameWorld(new GameOptions { SaveDir = _folder });
    }

    private static NoticeUI Notice(GameWorld game) =>
        game.World.Scene.FindFirst<NoticeUI>() ?? throw new InvalidOperationException("The canvas has no notice.");

    private string KeptFileName()
    {
        var kept = Directory.GetFiles(_folder, "save.damaged-*.json");
        // Fails on no kept file as well as on two, so a save set aside twice would show up here.
        Assert.Single(kept);
        return Path.GetFileName(kept[0]);
    }

    /// <summary>
    /// Broken JSON, valid JSON that is an array instead of an object, and an empty file all count
    /// as damaged.
    /// </summary>
    [Theory]
    [InlineData("{oops")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void ADamagedSaveIsToldOnceOnTheTitleNamingTheKeptFile(string contents)
    {
        using var game = Launch(contents);
        var notice = Notice(game);

        game.StepUntil(() => game.TitleIn);
        game.Step();
        Assert.True(notice.IsShowing);
        Assert.Equal(NoticeUI.Headline + " The old file was kept as " + KeptFileName() + ".", notice.Message);

        // It leaves on its own while the title stays up, and does not come back.
        game.StepUntil(() => !notice.IsShowing, NoticeScreen.StaySeconds + 2f);
        for (var i = 0; i < 300; i++)
        {
            game.Step();
            Assert.False(notice.IsShowing);
        }
        Assert.True(game.TitleIn);
        // The warning has been taken from storage by now, so nothing is left to raise a second
        // toast.
        Assert.Null(game.World.Storage.TakeWarning());
    }

    [Theory]
    [InlineData("{\"CurrentStage\": 3, \"PlayerName\": \"Mo\"}")]
    [InlineData("{}")]
    [InlineData(null)]
    public void AReadableOrMissingSaveShowsNothing(string? contents)
    {
        using var game = Launch(contents);
        var notice = Notice(game);

        game.StepUntil(() => game.TitleIn);
        // Checked on each frame, so that even a toast that flashes up briefly is caught.
        for (var i = 0; i < 240; i++)
        {
            game.Step();
            Assert.False(notice.IsShowing);
        }
        Assert.Empty(Directory.GetFiles(_folder, "save.damaged-*.json"));
    }

    [Fact]
    public void ADamagedSaveWithAGoodPreviousOneSaysTheGameWentBackToIt()
    {
        File.WriteAllText(Path.Combine(_folder, SaveStore.PreviousFileName), "{\"CurrentStage\": 5}");
        // The repeated key alone makes this save damaged; neither 6 nor 7 is used and the level
        // comes from the previous file, 5.
        using var game = Launch("{\"CurrentStage\": 6, \"CurrentStage\": 7}");
        var notice = Notice(game);

        game.StepUntil(() => game.TitleIn);
        game.Step();
        Assert.True(notice.IsShowing);
        Assert.Equal(NoticeUI.RestoredHeadline + " The old file was kept as " + KeptFileName() + ".", notice.Message);
        Assert.Equal(5, game.Gm.CurrentStage);
    }

    [Fact]
    public void ASaveHeldByAnotherCopyIsToldAndLeftAlone()
    {
        File.WriteAllText(Path.Combine(_folder, SaveStore.FileName), "{\"CurrentStage\": 3}");
        // Opened before the game so that it holds the save first. The using locals are disposed in
        // reverse order, so it keeps its hold until the game is gone.
        using var other = SaveStore.Open(_folder);
        using var game = Launch(null);
        var notice = Notice(game);

        game.StepUntil(() => game.TitleIn);
        game.Step();
        Assert.Equal(NoticeUI.InUseHeadline, notice.Message);
        Assert.Equal(3, game.Gm.CurrentStage);
        // Changes the level in the running game; the file must keep its old text all the same.
        game.Gm.StageChange(2);
        game.Step();
        Assert.Equal("{\"CurrentStage\": 3}", File.ReadAllText(Path.Combine(_folder, SaveStore.FileName)));
    }

    [Fact]
    public void AClickOnTheToastSendsItAwayEarly()
    {
        using var game = Launch("{oops");
        var notice = Notice(game);
        // Once the scene's fade has cleared away and lets the pointer through.
        game.StepUntil(() => game.TitleIn && game.Start.animator.StateTime > 1f, 4f);
        Assert.True(notice.IsShowing);

        var rect = game.World.Ui.ScreenRectOf(notice.dismissButton.SceneObject);
        Assert.NotNull(rect);
        game.World.Input.TapPointer(rect.Value.Center);
        // Pressed one frame, released the next: that is the click.
        game.Step(2);
        // The click only starts the leaving state; the toast still counts as showing until that
        // has played out.
        Assert.Equal((int)NoticeUI.State.Out, notice.animator.CurrentState);
        game.StepUntil(() => !notice.IsShowing, 1f);
        // The click was the toast's: the match did not start from under it.
        Assert.True(game.TitleIn);
    }

    [Fact]
    public void StartingTheMatchTakesTheToastAlong()
    {
        using var game = Launch("{oops");
        var notice = Notice(game);
        game.StartMatch();
        game.StepUntil(() => !notice.IsShowing, 1f);
        // Three more seconds make sure the toast does not return once the match is under way.
        game.StepSeconds(3f);
        Assert.False(notice.IsShowing);
    }

    /// <summary>
    /// The folder part is dropped, spaces or not, and a null path gives an empty text instead of a
    /// sentence without a name.
    /// </summary>
    [Theory]
    [InlineData("/a/b/save.damaged-20261224-003158.json", "The old file was kept as save.damaged-20261224-003158.json.")]
    [InlineData("/x and y/save.damaged-1-2.json", "The old file was kept as save.damaged-1-2.json.")]
    [InlineData(null, "")]
    public void TheDetailNamesOnlyTheKeptFile(string? keptPath, string detail) => Assert.Equal(detail, NoticeUI.DetailFor(keptPath));
}
