using System.Text.Json;
using System.Text.Json.Serialization;
using Drizzle.Engine;
using Drizzle.Engine.Audio;
using Drizzle.Engine.Resources;
using ParameterName;

namespace Drizzle.Game.Services;

/// <summary>The game's sound effects, one clip per <c>SE</c> value in its order.</summary>
public sealed class AudioList : IContentRecord
{
    /// <summary>Stored as clip paths under the content folder ("Audio/Bomb").</summary>
    [JsonConverter(typeof(ClipPathsConverter))]
    public AudioClip[] clip = [];

    /// <summary>A clip for every sound effect the game can ask for.</summary>
    public void Validate(ContentCheck check)
    {
        var count = check.Count(clip, nameof(clip), Enum.GetValues<SE>().Length);
        for (var i = 0; i < count; i++) check.That(clip[i] is not null, $"{nameof(clip)}[{i}]", "is missing");
    }
}

/// <summary>Reads an array of clip paths into clips through the audio of the world being built.</summary>
internal sealed class ClipPathsConverter : JsonConverter<AudioClip[]>
{
    public override AudioClip[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var paths = JsonSerializer.Deserialize<string[]>(ref reader, options) ?? [];
        var audio = World.Current.Audio;
        var clips = new AudioClip[paths.Length];
        for (var i = 0; i < paths.Length; i++) clips[i] = audio.LoadClip(paths[i]);
        return clips;
    }

    public override void Write(Utf8JsonWriter writer, AudioClip[] value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Clip lists are written by hand, not by the game.");
}
