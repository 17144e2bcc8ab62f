using Overcity.Engine.Diagnostics;

namespace Overcity.Engine.Tests.Diagnostics;

public sealed class LoggedAddressTests
{
    [Theory]
    [InlineData("http://user:SECRET@example.com/", "http://example.com/")]
    [InlineData("https://SECRET@cdn.example.com:8443/b/x.bundle?v=2", "https://cdn.example.com:8443/b/x.bundle?v=2")]
    [InlineData("ftp://user:SECRET@files.example.com", "ftp://files.example.com/")]
    [InlineData("https://example.com/a@b", "https://example.com/a@b")]
    [InlineData("//user:SECRET@host/path", "//host/path")]
    [InlineData("not an address", "not an address")]
    [InlineData("/etc/overcity/config.json", "/etc/overcity/config.json")]
    [InlineData("", "")]
    public void An_address_keeps_everything_but_its_user_info(string address, string logged)
    {
        Assert.Equal(logged, LoggedAddress.Of(address));
        if (Uri.TryCreate(address, UriKind.Absolute, out var url) && !url.IsFile) Assert.Equal(logged, LoggedAddress.Of(url));
    }
}
