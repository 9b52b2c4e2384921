using System.Text.Json.Serialization;

namespace Roombreak.Game;

/// <summary>
/// The save record's serialiser, made at build time: a save (every coin makes one) reads no member
/// by reflection and boxes nothing, and no code is made at run time for it.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SaveGame))]
internal sealed partial class SaveJsonContext : JsonSerializerContext { }
