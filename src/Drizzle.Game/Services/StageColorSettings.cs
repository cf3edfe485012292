using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Drizzle.Engine.Resources;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Services;

/// <summary>
/// The stage's colour themes (content/ScriptableObject/StageColorSettings.json), taken in turn by level.
/// Colours are written "#RRGGBB" or "#RRGGBBAA".
/// </summary>
public sealed class StageColorSettings
{
    public const string Path = "ScriptableObject/StageColorSettings";

    public List<StageColor> StageColorList = [];

    /// <summary>Loads the record; a list without a theme fails here, naming the file and the field, rather than on the first stage.</summary>
    public static StageColorSettings Load(ResourceStore resources)
    {
        var settings = resources.Load<StageColorSettings>(Path);
        if (settings.StageColorList.Count == 0)
            throw new ContentException($"Content file {resources.FullPath(Path)} at field {nameof(StageColorList)}: no theme; the stage needs at least one.",
                Path, nameof(StageColorList));
        return settings;
    }

    /// <summary>Level 1 takes the first theme, and the list starts over once every theme had its turn.</summary>
    public StageColor Theme(int level)
    {
        var n = StageColorList.Count;
        return StageColorList[(((level - 1) % n) + n) % n];
    }

    public sealed class StageColor
    {
        /// <summary>Only for people reading the record and the logs.</summary>
        public string Name = "";
        [JsonRequired] public Road RoadMaterial = new();
        [JsonRequired] public Sky SkyboxMaterial = new();
        [JsonRequired, JsonConverter(typeof(HexColor))] public EngineColor FogColor;

        /// <summary>The land round the arena is washed towards this colour, by as much as its alpha says.</summary>
        [JsonRequired, JsonConverter(typeof(HexColor))] public EngineColor SceneryColor;
    }

    /// <summary>The ground's two checker tones, and the rim and walls that frame it.</summary>
    public sealed class Road
    {
        [JsonRequired, JsonConverter(typeof(HexColor))] public EngineColor Color;
        [JsonRequired, JsonConverter(typeof(HexColor))] public EngineColor ColorAlt;
        [JsonRequired, JsonConverter(typeof(HexColor))] public EngineColor WallColor;
    }

    /// <summary>The sky's gradient and the light it casts.</summary>
    public sealed class Sky
    {
        [JsonRequired, JsonConverter(typeof(HexColor))] public EngineColor Top;
        [JsonRequired, JsonConverter(typeof(HexColor))] public EngineColor Horizon;
        [JsonRequired, JsonConverter(typeof(HexColor))] public EngineColor Ambient;
        [JsonRequired, JsonConverter(typeof(HexColor))] public EngineColor Sunlight;
    }

    /// <summary>A bad colour is a JSON error, so the loader reports it with the file and the field.</summary>
    private sealed class HexColor : JsonConverter<EngineColor>
    {
        public override EngineColor Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.TokenType == JsonTokenType.String ? reader.GetString()! : "";
            var hex = text.StartsWith('#') ? text[1..] : "";
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
                throw new JsonException($"\"{text}\" is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\".");
            return EngineColor.FromHex(text);
        }

        public override void Write(Utf8JsonWriter writer, EngineColor value, JsonSerializerOptions options) =>
            throw new NotSupportedException("Themes are only read.");
    }
}
