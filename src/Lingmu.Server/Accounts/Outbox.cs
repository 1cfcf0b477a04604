/*
 * Builds a complete MIME mail in memory and stores it as one .eml file. The shorter WriteAsync
 * only forwards to the longer one with no HTML. That one picks a file name, writes the headers,
 * adds a single text body or a two-part body, and hands the UTF-8 bytes to AtomicWrite. Nothing is
 * kept between calls.
 */
using System.Security.Cryptography;
using System.Text;
using Lingmu.Server.Storage;

namespace Lingmu.Server.Accounts;

/// <summary>Mail is not sent: each message becomes a file in outbox/ of the data folder.</summary>
public sealed class Outbox(Database db, TimeProvider clock, ILogger<Outbox> log)
{
    public string Directory => Path.Combine(db.DataDirectory, "outbox");

    public Task<string> WriteAsync(string to, string subject, string body, CancellationToken ct = default) => WriteAsync(to, subject, body, null, ct);

    /// <summary>A mail with a plain text and, when given, an HTML version of the same message.</summary>
    public async Task<string> WriteAsync(string to, string subject, string body, string? html, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow();
        // UTC time to the millisecond comes first, so names sort by time. Four random bytes add 8
        // hex digits, which keep two mails of the same millisecond apart.
        var name = $"{now:yyyyMMdd-HHmmssfff}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}.eml";
        var mail = new StringBuilder()
            .Append("Date: ").Append(now.ToString("r", System.Globalization.CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("To: ").Append(to).Append("\r\n")
            .Append("Subject: ").Append(HeaderText(subject)).Append("\r\n")
            .Append("MIME-Version: 1.0\r\n");
        if (html is null)
        {
            // The empty line ends the headers. Line endings in the body become CRLF whatever the
            // caller used, as mail format demands.
            mail.Append("Content-Type: text/plain; charset=utf-8\r\nContent-Transfer-Encoding: 8bit\r\n\r\n").Append(body.ReplaceLineEndings("\r\n"));
        }
        else
        {
            // The boundary must not occur inside either part: 12 random bytes give 24 hex digits,
            // 31 characters with the prefix.
            var boundary = "lingmu-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
            // Plain text goes first because mail readers prefer the last alternative they can
            // show. The final boundary carries a trailing "--" that closes the mail.
            mail.Append("Content-Type: multipart/alternative; boundary=\"").Append(boundary).Append("\"\r\n\r\n")
                .Append("--").Append(boundary).Append("\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Transfer-Encoding: 8bit\r\n\r\n")
                .Append(body.ReplaceLineEndings("\r\n")).Append("\r\n")
                .Append("--").Append(boundary).Append("\r\nContent-Type: text/html; charset=utf-8\r\nContent-Transfer-Encoding: 8bit\r\n\r\n")
                .Append(html.ReplaceLineEndings("\r\n")).Append("\r\n")
                .Append("--").Append(boundary).Append("--\r\n");
        }
        var text = mail.ToString();
        // A failed or cancelled write throws from here, so the log line and the returned name
        // stand for a finished write.
        await AtomicWrite.WriteAllBytesAsync(Path.Combine(Directory, name), Encoding.UTF8.GetBytes(text), ct);
        log.LogInformation("mail written to outbox: {File}", name);
        return name;
    }

    // A header holds ASCII only: other text goes as an RFC 2047 encoded word.
    private static string HeaderText(string text) =>
        text.All(c => c is >= ' ' and <= '~') ? text : "=?utf-8?B?" + Convert.ToBase64String(Encoding.UTF8.GetBytes(text)) + "?=";
}
