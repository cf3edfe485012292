using System.Text.Json;
using System.Text.Json.Serialization;
using Drizzle.Engine;
using Drizzle.Engine.Resources;

namespace Drizzle.Game.Rivals;

/// <summary>
/// Rival tuning of one difficulty: one slot per rival in spawn order. Stored under
/// "ScriptableObject/EnemysLevel/"; each slot names its <see cref="EnemyParameter"/> record by resource path.
/// </summary>
public sealed class EnemysLevel : IContentRecord
{
    public const string Folder = "ScriptableObject/EnemysLevel/";

    /// <summary>One slot per rival of a match.</summary>
    public const int Slots = 11;

    public EnemyStatus[] enemyStatuses = CreateSlots();

    /// <summary>A slot for every rival, each with health, a size and a tuning record.</summary>
    public void Validate(ContentCheck check)
    {
        var count = check.Count(enemyStatuses, nameof(enemyStatuses), Slots);
        for (var i = 0; i < count; i++)
        {
            var field = $"{nameof(enemyStatuses)}[{i}]";
            var slot = enemyStatuses[i];
            check.That(slot is not null, field, "is missing");
            check.That(slot!.enemyParameter is not null, field + ".enemyParameter", "is missing");
            check.Positive(slot.enemyScale, field + ".enemyScale");
            check.InRange(slot.enemyHP, 1, int.MaxValue, field + ".enemyHP");
        }
    }

    private static EnemyStatus[] CreateSlots()
    {
        var slots = new EnemyStatus[Slots];
        for (var i = 0; i < slots.Length; i++) slots[i] = new EnemyStatus();
        return slots;
    }

    /// <summary>Health, size and behaviour of one rival slot.</summary>
    public sealed class EnemyStatus
    {
        /// <summary>In the file, the resource path of the record ("ScriptableObject/EnemyStatus/Hunter").</summary>
        [JsonConverter(typeof(EnemyParameterPathConverter))]
        public EnemyParameter enemyParameter = new();
        public float enemyScale = 1f;
        public int enemyHP = 100;
    }
}

/// <summary>
/// Reads a tuning record given by its resource path, through the current world's store so every table
/// shares one loaded copy of each record.
/// </summary>
public sealed class EnemyParameterPathConverter : JsonConverter<EnemyParameter>
{
    public override EnemyParameter Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException("A rival slot names its tuning record by resource path (a string).");
        var path = reader.GetString()!;
        var store = World.CurrentOrNull?.Resources
            ?? throw new JsonException($"Tuning record \"{path}\" can only be resolved while a world is current.");
        try
        {
            return store.Load<EnemyParameter>(path);
        }
        catch (ContentException ex)
        {
            throw new JsonException(ex.Message, ex);
        }
    }

    public override void Write(Utf8JsonWriter writer, EnemyParameter value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Tuning tables are authored by hand, not written by the game.");
}
