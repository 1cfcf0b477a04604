using System.Text.Json.Serialization;

namespace Lingmu.Game.Persistence;

[JsonSerializable(typeof(PlayerPrefsUtility.SerializableDictionary))]
[JsonSourceGenerationOptions(IncludeFields = true)]
internal sealed partial class DictionaryJsonContext : JsonSerializerContext;
