using Lingmu.Server;

// Alone: settings from appsettings.json beside the executable, then environment variables
// (Storage__Postgres=...), then the command line (--Urls http://0.0.0.0:8080).
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
{
    Args = args,
    ContentRootPath = AppContext.BaseDirectory,
});
var app = ServerApp.Build(builder);
await app.RunAsync();

/// <summary>Entry point, named so in-process tests can host the service.</summary>
public partial class Program;
