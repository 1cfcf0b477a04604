using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text.Json;

namespace Lingmu.Server.Storage;

/// <summary>
/// Server keys that must never have a built-in value: each is generated on first use and kept in
/// secrets.json in the data folder (owner-only on Unix). Configuration "Secrets:NAME" wins when set.
/// </summary>
public sealed class ServerSecrets(Database db, IConfiguration config)
{
    private readonly Lock _gate = new();
    private Dictionary<string, string>? _values;

    private string FilePath => Path.Combine(db.DataDirectory, "secrets.json");

    public string Get(string name)
    {
        var configured = config["Secrets:" + name];
        if (!string.IsNullOrEmpty(configured)) return configured;
        lock (_gate)
        {
            _values ??= Load();
            if (_values.TryGetValue(name, out var v)) return v;
            v = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
            var next = new Dictionary<string, string>(_values) { [name] = v };
            AtomicWrite.WriteAllBytesAsync(FilePath, JsonSerializer.SerializeToUtf8Bytes(next)).GetAwaiter().GetResult();
            _values = next;
            return v;
        }
    }

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(FilePath)) return new Dictionary<string, string>(StringComparer.Ordinal);
        // A damaged file stops the caller rather than silently replacing keys that signed live data.
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(FilePath))
            ?? throw new InvalidDataException($"{FilePath} holds no secrets object");
    }
}
