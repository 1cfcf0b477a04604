using System.Globalization;
using System.Text.Json;

namespace Lingmu.Server.Payment;

/// <summary>
/// The packs on sale, read from the game's shipped "Pay" rows (built into this assembly from the
/// game's own sheet), so that an order's price and worth are the server's and never the client's.
/// </summary>
public sealed class PayPacks
{
    public const string ResourceName = "Lingmu.Server.Pay.json";

    /// <summary>Characters of a pack name before its jewel count.</summary>
    public const int PrefixLength = 3;

    private readonly Dictionary<int, PayPack> _byId;

    public PayPacks(IEnumerable<PayPack> packs)
    {
        All = [.. packs];
        _byId = All.ToDictionary(p => p.Id);
    }

    public IReadOnlyList<PayPack> All { get; }

    public PayPack? Find(int id) => _byId.GetValueOrDefault(id);

    public PayPack? FindByName(string name) => All.FirstOrDefault(p => p.Name == name);

    /// <summary>The packs shipped with this build.</summary>
    public static PayPacks Shipped()
    {
        using var stream = typeof(PayPacks).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the pack sheet {ResourceName} is missing from the build");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads the sheet's rows (ID, Name, Price); a row that no shop can sell stops the start with its id.</summary>
    public static PayPacks Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var packs = new List<PayPack>();
        foreach (var row in doc.RootElement.EnumerateArray())
        {
            var id = row.GetProperty("ID").GetInt32();
            var name = row.GetProperty("Name").GetString() ?? "";
            var price = row.GetProperty("Price").GetInt32();
            var jewels = JewelCount(name);
            if (jewels <= 0 || price <= 0 || name.Contains('_'))
                throw new InvalidOperationException($"Pay row {id}: \"{name}\" priced {price} is not a pack (a {PrefixLength}-character prefix and a positive jewel count, a positive price, no '_')");
            if (packs.Any(p => p.Id == id))
                throw new InvalidOperationException($"Pay row {id} is there twice");
            packs.Add(new PayPack(id, name, price, jewels));
        }
        return new PayPacks(packs);
    }

    private static int JewelCount(string name)
    {
        if (name.Length <= PrefixLength)
            return -1;
        var digits = name.AsSpan(PrefixLength);
        foreach (var c in digits)
            if (!char.IsAsciiDigit(c))
                return -1;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }
}
