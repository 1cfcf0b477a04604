using Lingmu.Server;

// Alone: settings from appsettings.json beside the executable, then environment variables
// (Storage__Postgres=...), then the command line (--Urls http://0.0.0.0:8080).
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
{
    Args = args,
    ContentRootPath = AppContext.BaseDirectory,
});
var app = ServerApp.Build(builder);
// Not RunAsync: that disposes the host when its start fails, while a host that embeds this entry
// point (the test factory) may still be reading its services to report the failure. A failed
// start ends the process anyway; only a host that ran is stopped and disposed here.
await app.StartAsync();
await app.WaitForShutdownAsync();
await app.DisposeAsync();

/// <summary>Entry point, named so in-process tests can host the service.</summary>
public partial class Program;
