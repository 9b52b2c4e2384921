using System.Text.Json;
using System.Text.Json.Serialization;

namespace Roombreak.Game;

/// <summary>
/// Writes an absent list as [] without touching the record: weapon setup relies on seeing
/// "absent" in a fresh record even after it has been saved once.
/// </summary>
sealed class AbsentListAsEmptyConverter : JsonConverter<List<int>?>
{
    public override bool HandleNull => true;

    public override List<int>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array of integers");
        var list = new List<int>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
                throw new JsonException("expected a 32-bit integer");
            list.Add(value);
        }
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<int>? value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        if (value != null)
            foreach (int v in value) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }
}
