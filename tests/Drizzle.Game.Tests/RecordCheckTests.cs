/*
 * Feeds ResourceStore small JSON records with a fault in them and checks that the ContentException
 * points at the exact field, resource path and file; a second test loads shipped records and
 * expects an object back. The builders Levels, Colours, Stages and Slots write well-formed text so
 * that a row of Faults can spoil one part of it. The fault test writes that text under a temporary
 * root, then Load turns the record's name into the matching generic store call. The root belongs
 * to one test instance and goes away in Dispose.
 */
using Drizzle.Engine.Resources;
using Drizzle.Game.Core;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Progression;
using Drizzle.Game.Rivals;

namespace Drizzle.Game.Tests;

/// <summary>A record with one fault stops the load with one line naming the file and the field.</summary>
public sealed class RecordCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory case, so a case finds only the record it wrote
    /// itself and cannot read a file left by another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("drizzle-records-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The defaults are pairs of valid entries, so a case that passes two sizes and overrides one
    /// other array has its fault in that array alone. With three sizes the two-entry default for
    /// health no longer matches in length, and the error is expected on healthRate, not on
    /// sizeUpRate.
    /// </summary>
    private static string Levels(string sizes, string health = "[100, 100]", string sizePrices = "[15, 15]", string healthPrices = "[15, 15]") =>
        $$"""{ "sizeUpRate": {{sizes}}, "healthRate": {{health}}, "sizeUpStarRate": {{sizePrices}}, "healthStarRate": {{healthPrices}} }""";

    /// <summary>
    /// Rows take their names from the enum values 0 to count - 1, which puts them in the expected
    /// order. at3 replaces the row at index 3, so it has an effect only when count is at least 4;
    /// the cases that use it pass 12, because 10 rows already fail on the list itself.
    /// </summary>
    private static string Colours(int count, string? at3 = null) =>
        "{ \"StageColorList\": [" + string.Join(", ", Enumerable.Range(0, count).Select(i =>
            i == 3 && at3 is not null ? at3 : $$"""{ "Name": "{{(ParameterName.RainColor)i}}", "Color": { "r": 1, "g": 0.5, "b": 0, "a": 1 } }""")) + "] }";

    private static string Stages(string rows) => $$"""{ "sheets": [ { "name": "StageList", "list": {{rows}} } ] }""";

    /// <summary>
    /// As in Colours, at3 swaps the slot at index 3 and the others stay valid, so the expected
    /// field starts with enemyStatuses[3].
    /// </summary>
    private static string Slots(int count, string? at3 = null) =>
        "{ \"enemyStatuses\": [" + string.Join(", ", Enumerable.Range(0, count).Select(i =>
            i == 3 && at3 is not null ? at3 : """{ "enemyScale": 1, "enemyHP": 100 }""")) + "] }";

    /// <summary>
    /// A valid row, yet a list holding it alone is still refused at sheets[0].list. A case that
    /// wants to reach a fault inside a row therefore puts this one first and the faulty row at
    /// index 1.
    /// </summary>
    private const string Row = """{ "no": 0, "stage": "Stage 0", "enemyParameter": "EnemysLevel_01" }""";

    /// <summary>
    /// The columns are the record type, the JSON text and the field the error must name. Fields are
    /// written as paths with zero-based indexes: the second size being 0 gives sizeUpRate[1]. A
    /// fault in the length or presence of a list names the list, and a reversed range such as X 4,
    /// Y 2 names its Y.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { nameof(LevelUpStatus), """{ "healthRate": [] }""", "healthRate" },
        { nameof(LevelUpStatus), """{ "healthRate": null }""", "healthRate" },
        { nameof(LevelUpStatus), Levels("[1.0]", "[100]", "[15]", "[15]"), "sizeUpRate" },
        { nameof(LevelUpStatus), Levels("[1.0, 1.1, 1.2]"), "healthRate" },
        { nameof(LevelUpStatus), Levels("[1.0, 0]"), "sizeUpRate[1]" },
        { nameof(LevelUpStatus), Levels("[1.0, -2]"), "sizeUpRate[1]" },
        { nameof(LevelUpStatus), Levels("[1.0, 1.0]", health: "[100, 0]"), "healthRate[1]" },
        { nameof(LevelUpStatus), Levels("[1.0, 1.0]", healthPrices: "[15, -15]"), "healthStarRate[1]" },
        { nameof(StageList), """{ "sheets": [] }""", "sheets" },
        { nameof(StageList), """{ "sheets": null }""", "sheets" },
        { nameof(StageList), Stages("[]"), "sheets[0].list" },
        { nameof(StageList), Stages($"[{Row}]"), "sheets[0].list" },
        { nameof(StageList), Stages($$"""[{{Row}}, { "no": 1, "stage": "Stage 1", "enemyParameter": "" }]"""), "sheets[0].list[1].enemyParameter" },
        { nameof(RainColorSettings), Colours(10), "StageColorList" },
        { nameof(RainColorSettings), """{ "StageColorList": [] }""", "StageColorList" },
        { nameof(RainColorSettings), Colours(12, """{ "Name": "Red", "Color": { "r": 1, "g": 0, "b": 0, "a": 1 } }"""), "StageColorList[3].Name" },
        { nameof(RainColorSettings), Colours(12, """{ "Name": "Yellow", "Color": { "r": 2, "g": 0, "b": 0, "a": 1 } }"""), "StageColorList[3].Color.r" },
        { nameof(ItemList), """{ "sheets": [] }""", "sheets" },
        { nameof(ItemList), """{ "sheets": [ { "name": "Skin", "list": [] } ] }""", "sheets[0].list" },
        { nameof(EnemysLevel), """{ "enemyStatuses": [] }""", "enemyStatuses" },
        { nameof(EnemysLevel), Slots(EnemysLevel.Slots - 1), "enemyStatuses" },
        { nameof(EnemysLevel), Slots(EnemysLevel.Slots, """{ "enemyScale": 1, "enemyHP": 0 }"""), "enemyStatuses[3].enemyHP" },
        { nameof(EnemysLevel), Slots(EnemysLevel.Slots, """{ "enemyScale": -1, "enemyHP": 100 }"""), "enemyStatuses[3].enemyScale" },
        { nameof(EnemyParameter), """{ "attackTimeRange": { "X": 4, "Y": 2 } }""", "attackTimeRange.Y" },
        { nameof(EnemyParameter), """{ "followHpPercent": 150 }""", "followHpPercent" },
        { nameof(EnemyParameter), """{ "bombWaitTime": -1 }""", "bombWaitTime" },
        { nameof(StageLayout), """{ "groundSize": [0, 40], "surfaces": [ {} ] }""", "groundSize[0]" },
        { nameof(StageLayout), """{ "groundSize": [40] }""", "groundSize" },
        { nameof(StageLayout), """{ "surfaces": [] }""", "surfaces" },
        { nameof(StageLayout), """{ "surfaces": [ { "size": [20, -1] } ] }""", "surfaces[0].size[1]" },
        { nameof(StageLayout), """{ "surfaces": [ {} ], "props": [ { "size": [1, 0, 1] } ] }""", "props[0].size[1]" },
        { nameof(StageLayout), """{ "surfaces": [ {} ], "spawnPoints": [ [1, 2], [3] ] }""", "spawnPoints[1]" },
        { nameof(StageLayout), """{ "surfaces": [ {} ], "bomb": { "spawnTime": 0 } }""", "bomb.spawnTime" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ARecordWithAFaultStopsTheLoadNamingTheFileAndTheField(string record, string json, string field)
    {
        // The store is asked for a path without an extension, while the file on disk ends in
        // .json. The two are kept apart because the exception must carry the first in ResourcePath
        // and the second in its message.
        var path = "Records/" + record;
        var file = Path.Combine(_root, "Records", record + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        var store = new ResourceStore(_root);

        // Assert.Throws accepts this exact exception type, so a raw JSON or index error escaping
        // from the load fails the case.
        var ex = Assert.Throws<ContentException>(() => Load(store, record, path));

        Assert.Equal(field, ex.Field);
        Assert.Equal(path, ex.ResourcePath);
        Assert.Contains(file, ex.Message, StringComparison.Ordinal);
        // The colon closes the field name: a message about sizeUpRate[1] would not satisfy a case
        // that expects plain sizeUpRate.
        Assert.Contains("field " + field + ":", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', ex.Message);
    }

    /// <summary>
    /// Guards against checks that are too strict: a rule that refuses one of these records would
    /// stop the game's own content from loading.
    /// </summary>
    [Theory]
    [InlineData(nameof(LevelUpStatus), "ScriptableObject/LevelUpStatus")]
    [InlineData(nameof(StageList), "Sheets/StageList")]
    [InlineData(nameof(StageList), "Sheets/RandomStageList")]
    [InlineData(nameof(StageList), "Sheets/RandomStageList2")]
    [InlineData(nameof(RainColorSettings), "ScriptableObject/RainColorSettings")]
    [InlineData(nameof(ItemList), "Sheets/SkinList")]
    [InlineData(nameof(EnemyParameter), "ScriptableObject/EnemyStatus/Hunter")]
    [InlineData(nameof(StageLayout), "Stages/st_0_0001")]
    [InlineData(nameof(StageLayout), "Stages/st_0_0010")]
    public void TheShippedRecordsPassTheirChecks(string record, string path) =>
        Assert.NotNull(Load(new ResourceStore(SoundFixture.ContentRoot()), record, path));

    /// <summary>
    /// Theory data carries the type as a string, but Load needs it at compile time, so this switch
    /// joins the two. A record type added to Faults needs an arm here, or its case ends in the
    /// ArgumentException.
    /// </summary>
    private static object Load(ResourceStore store, string record, string path) => record switch
    {
        nameof(LevelUpStatus) => store.Load<LevelUpStatus>(path),
        nameof(StageList) => store.Load<StageList>(path),
        nameof(RainColorSettings) => store.Load<RainColorSettings>(path),
        nameof(ItemList) => store.Load<ItemList>(path),
        nameof(EnemysLevel) => store.Load<EnemysLevel>(path),
        nameof(EnemyParameter) => store.Load<EnemyParameter>(path),
        nameof(StageLayout) => store.Load<StageLayout>(path),
        _ => throw new ArgumentException("No record type " + record, nameof(record)),
    };
}
