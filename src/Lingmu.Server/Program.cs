using Lingmu.Server;

// Alone: settings from appsettings.json beside the executable, then environment variables
// (Storage__Postgres=...), then the command line (--Urls http://0.0.0.0:8080).
WebApplication app;
try
{
    var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
    {
        Args = args,
        ContentRootPath = AppContext.BaseDirectory,
    });
    app = ServerApp.Build(builder);
    await app.StartAsync();
}
catch (Exception e) when (typeof(Program).Assembly == System.Reflection.Assembly.GetEntryAssembly())
{
    // Run as the program: one line saying what failed and where, no stack trace, exit 1. Hosted by
    // another process (the in-process tests) the exception goes on to that host.
    await Console.Error.WriteLineAsync("lingmu-server: cannot start: " + StartupFailure.Describe(e));
    return 1;
}
// Not RunAsync: that disposes the host when its start fails, while a host that embeds this entry
// point (the test factory) may still be reading its services to report the failure. Only a host
// that ran is stopped and disposed here.
await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;

/// <summary>Entry point, named so in-process tests can host the service.</summary>
public partial class Program;
