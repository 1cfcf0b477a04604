/*
 * Feeds WebAddress.IsHttp a table of inputs and checks that it yields a Uri exactly when it
 * accepts the text.
 */
using Lingmu.Engine.Net;

namespace Lingmu.Engine.Tests.Net;

public sealed class WebAddressTests
{
    /// <summary>
    /// The Unix path has its own row because .NET on Unix can parse it as an absolute file address,
    /// so being absolute is not enough; the scheme must be checked too.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("https://example.com/help?x=1", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\Windows\\notepad.exe", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_pass(string? text, bool passes)
    {
        Assert.Equal(passes, WebAddress.IsHttp(text, out var uri));
        Assert.Equal(passes, uri is not null);
    }
}
