using System.Globalization;
using System.Net.Sockets;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is touched: on Linux
/// it crashes the process outright when there is no X display to talk to.
/// </summary>
public static class DisplayCheck
{
    public const string Message = "no display: set DISPLAY, or use --headless";

    /// <returns>Why there is no display, or null when one answers (always null off Linux).</returns>
    public static string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        if (string.IsNullOrWhiteSpace(display))
            return "DISPLAY is not set";
        // "[host]:number[.screen]", or a socket path.
        if (display.StartsWith('/'))
            return File.Exists(display) ? null : $"DISPLAY {display} names no socket";
        var colon = display.LastIndexOf(':');
        if (colon < 0)
            return $"DISPLAY '{display}' is not of the form host:number";
        var host = display[..colon];
        var numberText = display[(colon + 1)..];
        var dot = numberText.IndexOf('.');
        if (dot >= 0)
            numberText = numberText[..dot];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 59535)
            return $"DISPLAY '{display}' is not of the form host:number";
        var answers = host is "" or "unix"
            ? AnswersLocal(number)
            : AnswersTcp(host.StartsWith("tcp/", StringComparison.Ordinal) ? host[4..] : host, 6000 + number);
        return answers ? null : $"no X server answers on DISPLAY {display}";
    }

    private static bool AnswersLocal(int number)
    {
        var path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
        // The socket file, or the abstract name servers also listen on.
        return TryConnect(new UnixDomainSocketEndPoint(path)) || TryConnect(new UnixDomainSocketEndPoint("\0" + path));
    }

    private static bool TryConnect(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool AnswersTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return StartupJoin.Wait(client.ConnectAsync(host, port), TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }
}
