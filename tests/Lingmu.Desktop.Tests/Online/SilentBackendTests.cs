/*
 * Starts the game against a local listener that accepts connections but sends nothing, and checks
 * that quitting is bounded in time and leaves the save intact. The constructor starts the accept
 * loop, the test prepares a remembered player with unsent progress, and the app then runs for 30
 * frames and quits. The accepted sockets are shared between the loop and Dispose under a lock.
 */
using System.Net;
using System.Net.Sockets;
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Desktop.Tests.Online;

/// <summary>A backend that takes connections and never answers must not hold the game's quit.</summary>
public sealed class SilentBackendTests : IDisposable
{
    private readonly Launch _launch = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read from LocalEndpoint once the
    /// listener has started.
    /// </summary>
    private readonly TcpListener _silent = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps the accepted sockets referenced and open; a closed one would give the game an error at
    /// once in place of silence.
    /// </summary>
    private readonly List<Socket> _held = [];

    public SilentBackendTests()
    {
        _silent.Start();
        // Take every connection and say nothing.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                try
                {
                    var socket = await _silent.AcceptSocketAsync();
                    lock (_held)
                        _held.Add(socket);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // Stopping the listener makes the pending accept throw, and that is how the
                    // loop ends.
                    return;
                }
            }
        });
    }

    public void Dispose()
    {
        // The listener stops first so that the loop ends, then the held connections are closed and
        // the game's directory is removed last.
        _silent.Stop();
        lock (_held)
            foreach (var socket in _held)
                socket.Dispose();
        _launch.Dispose();
    }

    [Fact]
    public void The_quit_gives_the_last_uploads_a_bounded_time_and_keeps_the_local_save()
    {
        Directory.CreateDirectory(Path.Combine(_launch.DataDirectory, "5"));
        // Keys and values pair up by position, so this save holds 12 coins and no jewels or power.
        var save = """{"keys":["PLAYER_COIN_CUR","PLAYER_JEWEL_CUR","PLAYER_POWER_CUR"],"values":["12","0","0"]}""";
        File.WriteAllText(Path.Combine(_launch.DataDirectory, "5", "PlayerCurrent.json"), save);
        using (var prefs = KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new GameLog(), new SystemClock()))
        {
            // The id points at the folder written above, and the token stands for a remembered
            // log-in, so no form has to be filled in.
            prefs.SetString("PLAYER_ID", "5");
            prefs.SetString("SESSION_TOKEN", "remembered");
            // In step once with other progress, the six cloud files known: the quit has a change to send.
            prefs.SetString("CLOUD_SYNC_5", """{"version":1,"hash":"00","files":{"UserSignInCheckDic.json":{"id":1,"revision":1},"PlayerWeapon.json":{"id":2,"revision":1},"PlayerProp.json":{"id":3,"revision":1},"PlayerPet.json":{"id":4,"revision":1},"PlayerPartner.json":{"id":5,"revision":1},"PlayerCurrent.json":{"id":6,"revision":1}}}""");
        }
        var log = Path.Combine(_launch.Root, "silent.log");
        // The limit of 1 s is also the figure expected in the log line below.
        var app = new DesktopApp(TextWriter.Null, TextWriter.Null) { ListenForSignals = false, QuitUploadLimit = TimeSpan.FromSeconds(1) };

        var code = app.Run(["--headless", "--fast", "--scene", "game", "--frames", "30", "--data-dir", _launch.DataDirectory,
            "--backend", "http://127.0.0.1:" + ((IPEndPoint)_silent.LocalEndpoint).Port + "/", "--log", log]);

        Assert.Equal(ExitCodes.Done, code);
        // Said once, not once per sink or per try.
        Assert.Single(File.ReadAllLines(log), l => l.Contains("upload(s) still unfinished after 1 s", StringComparison.Ordinal));
        // The coins are still in the local file although no upload could finish.
        Assert.Contains("\"12\"", File.ReadAllText(Path.Combine(_launch.DataDirectory, "5", "PlayerCurrent.json")));
    }
}
