using System.Threading.Channels;

namespace Lingmu.Server.Accounts;

/// <summary>
/// Reset requests are answered at once and worked off here: whether the address has an account, the
/// token and the mail are no part of the answer, which is then the same, in the same time, for every
/// address, and a mail that cannot be written is a line in the log instead of an error the asker sees.
/// </summary>
public sealed partial class ResetMailQueue(IServiceProvider services, ILogger<ResetMailQueue> log) : BackgroundService
{
    private const int Capacity = 1000;
    private readonly Channel<ResetMailRequest> _queue = Channel.CreateBounded<ResetMailRequest>(new BoundedChannelOptions(Capacity) { SingleReader = true });
    private int _pending;

    /// <summary>Queues a reset for this address; false (and a log line) when the queue is full.</summary>
    public bool Enqueue(ResetMailRequest request)
    {
        Interlocked.Increment(ref _pending);
        if (_queue.Writer.TryWrite(request)) return true;
        Interlocked.Decrement(ref _pending);
        LogFull();
        return false;
    }

    /// <summary>Until every queued reset is worked off (tests, and the stop of the host).</summary>
    internal async Task WhenIdleAsync(CancellationToken ct = default)
    {
        while (Volatile.Read(ref _pending) > 0) await Task.Delay(5, ct).ConfigureAwait(false);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var request in _queue.Reader.ReadAllAsync(stoppingToken))
            {
                try
                {
                    await SendAsync(request, stoppingToken);
                }
                catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
                {
                    throw;
                }
                catch (Exception e)
                {
                    LogFailed(e.GetType().Name, e.Message);
                }
                finally
                {
                    Interlocked.Decrement(ref _pending);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task SendAsync(ResetMailRequest request, CancellationToken ct)
    {
        var store = services.GetRequiredService<AccountStore>();
        var limits = services.GetRequiredService<AccountLimits>();
        var row = await store.FindByEmailAsync(request.Email, request.LegacyForm, ct);
        if (row is null || limits.ResetMailsByAccount.TryHit(row.Email) is not null) return;
        var lifetime = limits.Settings.ResetLinkLifetime;
        var token = await store.CreateResetTokenAsync(row.Id, lifetime, ct);
        var t = ResetTexts.For(request.Language);
        var link = services.GetRequiredService<PublicAddress>().Link("/reset?token=" + token + "&lang=" + t.Lang);
        var open = string.Format(System.Globalization.CultureInfo.InvariantCulture, t.MailOpen, lifetime.TotalMinutes.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        var text = $"""
            {t.MailIntro}

            {open}
            {link}

            {t.MailOnce}
            """;
        var e = System.Net.WebUtility.HtmlEncode(link);
        var html = $"""
            <!DOCTYPE html><html lang="{(t.Lang == "zh" ? "zh-CN" : "en")}"><head><meta charset="utf-8"><style>{ResetTexts.Style}</style></head>
            <body><div class="card"><h1>{System.Net.WebUtility.HtmlEncode(t.Subject)}</h1>
            <p>{System.Net.WebUtility.HtmlEncode(t.MailIntro)}</p><p>{System.Net.WebUtility.HtmlEncode(open)}</p>
            <p><a class="button" href="{e}">{System.Net.WebUtility.HtmlEncode(t.MailButton)}</a></p>
            <p style="word-break:break-all">{e}</p><p>{System.Net.WebUtility.HtmlEncode(t.MailOnce)}</p></div></body></html>
            """;
        await services.GetRequiredService<Outbox>().WriteAsync(row.Email, t.Subject, text, html, ct);
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "password-reset mail not written: {Type}: {Message}")]
    private partial void LogFailed(string type, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "password-reset queue full; a request was dropped")]
    private partial void LogFull();
}
