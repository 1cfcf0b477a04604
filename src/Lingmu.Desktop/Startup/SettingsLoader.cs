using System.Globalization;
using Lingmu.Engine.Net;
using Lingmu.Game.Core;
using Microsoft.Extensions.Configuration;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// The game's settings, each layer overriding the one before: appsettings.json beside the
/// executable, DIR/settings.json, environment variables LINGMU__Section__Key, then the command
/// line's --backend. Values are checked here, so a typo stops the start with a message that names
/// the key instead of sending the game to a wrong address. Empty addresses stay empty:
/// <see cref="Resolve"/> fills them once the backend's address is known.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "appsettings.json";
    public const string PlayerFileName = "settings.json";
    public const string EnvironmentPrefix = "LINGMU__";
    public const int DefaultTcpPort = 13000;

    /// <param name="environment">Replaces the process environment (tests); keys keep the LINGMU__ prefix.</param>
    /// <exception cref="SettingsException">A file does not parse or a value is not usable.</exception>
    public static GameSettings Read(string executableDirectory, string dataDirectory, Uri? backendOverride,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var builder = new ConfigurationBuilder();
        AddFile(builder, Path.Combine(executableDirectory, FileName));
        AddFile(builder, Path.Combine(dataDirectory, PlayerFileName));
        if (environment is null)
        {
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        }
        else
        {
            var mapped = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
            foreach (var (key, value) in environment)
                if (key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                    mapped[key[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = value;
            builder.AddInMemoryCollection(mapped);
        }
        if (backendOverride is not null)
            builder.AddInMemoryCollection([new("Backend:Url", backendOverride.AbsoluteUri)]);

        IConfigurationRoot config;
        try
        {
            config = builder.Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"the settings cannot be read: {Describe(e)}", e);
        }

        return new GameSettings
        {
            BackendUrl = Address(config, "Backend:Url"),
            SocialBaseUrl = Address(config, "Social:BaseUrl"),
            PaymentBaseUrl = Address(config, "Payment:BaseUrl"),
            TcpHost = (config["Tcp:Host"] ?? "").Trim(),
            TcpPort = Port(config, "Tcp:Port"),
            HelpUrl = Address(config, "Help:Url"),
            WaitingPieceCap = Count(config, "Equipment:WaitingPieceCap", new GameSettings().WaitingPieceCap, 1, 10_000),
        };
    }

    /// <summary>
    /// Fills what was left empty: social and payment services at the backend, the TCP server at the
    /// backend's host on port 13000, or the embedded backend's own TCP server (none when it runs
    /// without one: an empty host then means "do not connect").
    /// </summary>
    public static GameSettings Resolve(GameSettings settings, Uri backend, int? embeddedTcpPort)
    {
        var url = backend.AbsoluteUri;
        var tcpHost = settings.TcpHost;
        var tcpPort = settings.TcpPort;
        if (tcpHost.Length == 0 && embeddedTcpPort is { } embedded)
        {
            // The embedded backend's own TCP server, or none when it runs without one.
            tcpHost = embedded > 0 ? "127.0.0.1" : "";
            tcpPort = embedded;
        }
        else if (tcpHost.Length == 0)
        {
            tcpHost = backend.IdnHost;
        }
        return settings with
        {
            BackendUrl = url,
            SocialBaseUrl = settings.SocialBaseUrl.Length > 0 ? settings.SocialBaseUrl : url,
            PaymentBaseUrl = settings.PaymentBaseUrl.Length > 0 ? settings.PaymentBaseUrl : url,
            TcpHost = tcpHost,
            TcpPort = tcpHost.Length == 0 ? 0 : tcpPort > 0 ? tcpPort : DefaultTcpPort,
        };
    }

    private static void AddFile(ConfigurationBuilder builder, string path)
    {
        // Only files that exist: the data directory may not be made yet, and a file that is there must parse.
        if (File.Exists(path))
            builder.AddJsonFile(path, optional: false, reloadOnChange: false);
    }

    private static string Address(IConfiguration config, string key)
    {
        var text = (config[key] ?? "").Trim();
        if (text.Length == 0)
            return "";
        if (WebAddress.IsHttp(text, out var uri))
            return uri.AbsoluteUri;
        throw new SettingsException($"setting {key} needs an http or https address or nothing, got '{text}'");
    }

    /// <summary>0 when not set.</summary>
    private static int Port(IConfiguration config, string key)
    {
        var text = (config[key] ?? "").Trim();
        if (text.Length == 0)
            return 0;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535)
            return port;
        throw new SettingsException($"setting {key} needs a port number from 1 to 65535, got '{text}'");
    }

    private static int Count(IConfiguration config, string key, int defaultValue, int min, int max)
    {
        var text = (config[key] ?? "").Trim();
        if (text.Length == 0)
            return defaultValue;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= min && count <= max)
            return count;
        throw new SettingsException($"setting {key} needs a whole number from {min} to {max}, got '{text}'");
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            text += " " + inner.Message;
        return text;
    }
}
