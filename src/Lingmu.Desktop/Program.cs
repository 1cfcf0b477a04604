/*
 * Runs the desktop app on the console streams, returning its exit code.
 */
using Lingmu.Desktop.Startup;

namespace Lingmu.Desktop;

public static class Program
{
    public static int Main(string[] args) => new DesktopApp(Console.Out, Console.Error).Run(args);
}
