using System.Text.Json.Serialization;

namespace Lingmu.Game.PlayerState;

[JsonSerializable(typeof(PlayerPrefsUtility.SerializableDictionary))]
[JsonSourceGenerationOptions(IncludeFields = true)]
internal sealed partial class DictionaryJsonContext : JsonSerializerContext;
