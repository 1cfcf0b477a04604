using System.Security.Cryptography;
using System.Text;
using Lingmu.Server.Storage;

namespace Lingmu.Server.Accounts;

/// <summary>Mail is not sent: each message becomes a file in outbox/ of the data folder.</summary>
public sealed class Outbox(Database db, TimeProvider clock, ILogger<Outbox> log)
{
    public string Directory => Path.Combine(db.DataDirectory, "outbox");

    public async Task<string> WriteAsync(string to, string subject, string body, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow();
        var name = $"{now:yyyyMMdd-HHmmssfff}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}.eml";
        var text = new StringBuilder()
            .Append("Date: ").Append(now.ToString("r", System.Globalization.CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("To: ").Append(to).Append("\r\n")
            .Append("Subject: ").Append(subject).Append("\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n\r\n")
            .Append(body.ReplaceLineEndings("\r\n"))
            .ToString();
        await AtomicWrite.WriteAllBytesAsync(Path.Combine(Directory, name), Encoding.UTF8.GetBytes(text), ct);
        log.LogInformation("mail written to outbox: {File}", name);
        return name;
    }
}
