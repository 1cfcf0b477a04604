using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lingmu.Game.Persistence;

/// <summary>The compact JSON form of a stored dictionary, and its strict reader.</summary>
public static class DictionaryJson
{
    // Chinese keys and values stay readable in the files; quotes, backslashes and controls are still escaped.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly DictionaryJsonContext Context = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        IncludeFields = true,
        WriteIndented = false,
        AllowTrailingCommas = false,
        // Two "keys" members would let the later one silently win.
        AllowDuplicateProperties = false,
    });

    private static readonly JsonEncodedText KeysName = JsonEncodedText.Encode("keys");
    private static readonly JsonEncodedText ValuesName = JsonEncodedText.Encode("values");

    public static string Write(Dictionary<string, string> dictionary) =>
        JsonSerializer.Serialize(new PlayerPrefsUtility.SerializableDictionary(dictionary), Context.SerializableDictionary);

    public static byte[] WriteUtf8(Dictionary<string, string> dictionary) =>
        JsonSerializer.SerializeToUtf8Bytes(new PlayerPrefsUtility.SerializableDictionary(dictionary), Context.SerializableDictionary);

    /// <summary>A writer for the overload below; its owner keeps and resets it so hot saves reuse one buffer.</summary>
    public static Utf8JsonWriter CreateWriter(IBufferWriter<byte> output) => new(output, WriterOptions);

    /// <summary>The same bytes as <see cref="WriteUtf8(Dictionary{string, string})"/>, without the intermediate lists.</summary>
    public static void WriteUtf8(Dictionary<string, string> dictionary, Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteStartArray(KeysName);
        foreach (var key in dictionary.Keys)
            writer.WriteStringValue(key);
        writer.WriteEndArray();
        writer.WriteStartArray(ValuesName);
        foreach (var value in dictionary.Values)
            writer.WriteStringValue(value);
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Reads the stored form. A missing member is an empty list ("{}" is an empty dictionary);
    /// anything else that is not an object of two string arrays of matching length is rejected.
    /// </summary>
    public static bool TryRead(string json, out Dictionary<string, string> dictionary, out string problem)
    {
        dictionary = [];
        PlayerPrefsUtility.SerializableDictionary? form;
        try
        {
            form = JsonSerializer.Deserialize(json, Context.SerializableDictionary);
        }
        catch (JsonException e)
        {
            problem = "not JSON of the stored shape: " + e.Message;
            return false;
        }
        if (form is null)
        {
            problem = "JSON null instead of an object";
            return false;
        }
        form.keys ??= [];
        form.values ??= [];
        if (form.values.Count < form.keys.Count || form.keys.Contains(null!) || form.values.Contains(null!))
        {
            problem = $"{form.keys.Count} keys but {form.values.Count} values, or a null entry";
            return false;
        }
        dictionary = form.ToDictionary();
        problem = "";
        return true;
    }
}
