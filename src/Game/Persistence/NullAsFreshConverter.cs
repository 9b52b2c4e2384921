using System.Text.Json;
using System.Text.Json.Serialization;

namespace Roombreak.Game;

/// <summary>
/// Reads a hand-damaged <c>null</c> part of the save record as a fresh part, so the rest of the
/// record still loads and nothing downstream meets a missing part.
/// </summary>
sealed class NullAsFreshConverter<T> : JsonConverter<T> where T : class, new()
{
    public override bool HandleNull => true;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? new T() : JsonSerializer.Deserialize<T>(ref reader, options) ?? new T();

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value ?? new T(), options);
}
