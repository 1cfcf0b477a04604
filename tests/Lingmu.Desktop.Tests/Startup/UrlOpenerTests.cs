/*
 * Checks the process start that UrlOpener.Handler builds for a web address on each platform,
 * without launching anything.
 */
using Lingmu.Desktop.Startup;

namespace Lingmu.Desktop.Tests.Startup;

public sealed class UrlOpenerTests
{
    [Fact]
    public void A_web_address_goes_to_the_system_s_default_handler_as_one_argument_never_to_a_named_browser()
    {
        // The & would split a command line in a shell, so the address must arrive whole as one
        // argument.
        const string url = "http://127.0.0.1:5000/pay/abc?x=1&y=2";
        var start = UrlOpener.Handler(url);
        if (OperatingSystem.IsWindows())
        {
            Assert.True(start.UseShellExecute);
            Assert.Equal(url, start.FileName);
            return;
        }
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal([url], start.ArgumentList);
    }
}
