/*
 * Checks how the start builds its settings from layers and what it does with values it cannot use.
 * SettingsLoader.Read merges the file beside the executable, the file in the data directory, the
 * environment and the command line, while SettingsLoader.Resolve later fills empty service
 * addresses from the backend's URL. Most tests call these directly on scratch folders; one runs
 * the whole game to see a bad file stop it.
 */
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Game.Core;

namespace Lingmu.Desktop.Tests.Startup;

public sealed class SettingsTests : IDisposable
{
    private readonly Launch _launch = new();

    /// <summary>
    /// Creates the folder on each read, which is harmless when it exists, so a test can write into
    /// it at once. It stands apart from the real build output, so the shipped appsettings.json does
    /// not leak in.
    /// </summary>
    private string ExeDir => Directory.CreateDirectory(Path.Combine(_launch.Root, "exe")).FullName;

    private string DataDir => Directory.CreateDirectory(_launch.DataDirectory).FullName;

    public void Dispose() => _launch.Dispose();

    /// <summary>
    /// With two dollar signs only doubled braces are filled in; the single ones stay as JSON.
    /// </summary>
    private static string Backend(string url) => $$"""{ "Backend": { "Url": "{{url}}" } }""";

    /// <summary>
    /// Each of the first four rows adds one layer, and the last one added wins. The expected URLs
    /// end in a slash that the inputs lack, because the loader normalises them; with no layer the
    /// URL is empty.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, "http://exe.test/")]
    [InlineData(true, true, false, false, "http://data.test/")]
    [InlineData(true, true, true, false, "http://env.test/")]
    [InlineData(true, true, true, true, "http://cli.test/")]
    [InlineData(false, false, false, false, "")]
    public void Each_layer_overrides_the_one_before(bool exeFile, bool dataFile, bool env, bool cli, string expected)
    {
        if (exeFile)
            File.WriteAllText(Path.Combine(ExeDir, "appsettings.json"), Backend("http://exe.test"));
        if (dataFile)
            File.WriteAllText(Path.Combine(DataDir, "settings.json"), Backend("http://data.test"));
        // PATH is there to show that unrelated variables are ignored. The double underscores in
        // the name below separate the sections, as in Backend:Url.
        var environment = new Dictionary<string, string> { ["PATH"] = "/bin" };
        if (env)
            environment["LINGMU__Backend__Url"] = "http://env.test";

        var settings = SettingsLoader.Read(ExeDir, DataDir, cli ? new Uri("http://cli.test") : null, environment);

        Assert.Equal(expected, settings.BackendUrl);
    }

    [Fact]
    public void The_settings_shipped_beside_the_executable_leave_the_backend_and_its_tcp_port_to_be_chosen()
    {
        // A fixed port here would make a second copy of the game fail to start its backend.
        var shipped = SettingsLoader.Read(AppContext.BaseDirectory, DataDir, null, new Dictionary<string, string>());

        // Compares the whole settings object, so any other value the shipped file moves away from
        // its default fails here too.
        Assert.Equal(new GameSettings { TcpPort = 0, TcpHost = "" }, shipped);
    }

    /// <summary>
    /// JSON that cannot be parsed is reported by file name, a bad value by its key. The port 70000
    /// is a number but lies above 65535, the highest TCP port, and a cap of 0 is refused just like
    /// text.
    /// </summary>
    [Theory]
    [InlineData("settings.json", """{ "Backend": { "Url": "http://a.test" """, "settings.json")]
    [InlineData("settings.json", """{ "Backend": { "Url": "ftp://a.test" } }""", "Backend:Url")]
    [InlineData("settings.json", """{ "Help": { "Url": "javascript:alert(1)" } }""", "Help:Url")]
    [InlineData("settings.json", """{ "Tcp": { "Port": "70000" } }""", "Tcp:Port")]
    [InlineData("settings.json", """{ "Tcp": { "Port": "13000; rm -rf /" } }""", "Tcp:Port")]
    [InlineData("settings.json", """{ "Equipment": { "WaitingPieceCap": "0" } }""", "Equipment:WaitingPieceCap")]
    [InlineData("settings.json", """{ "Equipment": { "WaitingPieceCap": "many" } }""", "Equipment:WaitingPieceCap")]
    public void A_setting_that_cannot_be_used_stops_with_a_message_naming_it(string file, string text, string named)
    {
        File.WriteAllText(Path.Combine(DataDir, file), text);

        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Read(ExeDir, DataDir, null, new Dictionary<string, string>()));

        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void The_waiting_piece_cap_is_read_from_the_settings()
    {
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), """{ "Equipment": { "WaitingPieceCap": "30" } }""");

        Assert.Equal(30, SettingsLoader.Read(ExeDir, DataDir, null, new Dictionary<string, string>()).WaitingPieceCap);
    }

    [Fact]
    public void A_broken_settings_file_stops_the_start_with_exit_code_1_and_touches_nothing()
    {
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), "{ not json");

        var run = _launch.Game("--frames", "1");

        // The settings are read before the store is opened, so the failed start leaves no prefs.db
        // behind.
        Assert.Equal(ExitCodes.Failed, run.ExitCode);
        Assert.Contains("settings.json", run.Stderr);
        Assert.False(File.Exists(Path.Combine(DataDir, "prefs.db")));
    }

    [Fact]
    public void Empty_service_addresses_point_at_the_backend_and_set_ones_stay()
    {
        // The last argument is the backend's TCP port. A real port (40123) takes its host from the
        // URL, 0 leaves host and port empty, and null pairs the URL's host with port 13000.
        var embedded = SettingsLoader.Resolve(new GameSettings { TcpHost = "", TcpPort = 0 }, new Uri("http://127.0.0.1:5123"), 40123);
        var noTcp = SettingsLoader.Resolve(new GameSettings { TcpHost = "", TcpPort = 0 }, new Uri("http://127.0.0.1:5123"), 0);
        var remote = SettingsLoader.Resolve(new GameSettings { TcpHost = "", TcpPort = 0, SocialBaseUrl = "https://social.test/" },
            new Uri("https://game.example.org/base/"), null);

        Assert.Equal(("http://127.0.0.1:5123/", "http://127.0.0.1:5123/", "http://127.0.0.1:5123/", "127.0.0.1", 40123),
            (embedded.BackendUrl, embedded.SocialBaseUrl, embedded.PaymentBaseUrl, embedded.TcpHost, embedded.TcpPort));
        Assert.Equal(("", 0), (noTcp.TcpHost, noTcp.TcpPort));
        Assert.Equal(("https://social.test/", "https://game.example.org/base/", "game.example.org", 13000),
            (remote.SocialBaseUrl, remote.PaymentBaseUrl, remote.TcpHost, remote.TcpPort));
    }
}
