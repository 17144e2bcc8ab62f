/*
 * Drives the browser of a headless host with good and bad addresses. Each test looks at what Open
 * returns, what reaches the Launcher delegate, what the Opened record holds and which warnings the
 * host captured.
 */
using Overcity.Engine.Hosting;

namespace Overcity.Engine.Tests.Platform;

public sealed class WebBrowserTests
{
    [Theory]
    [InlineData("http://overcity.example/privacy-policy/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("overcity.example/privacy-policy/")]
    [InlineData("--help")]
    [InlineData("")]
    public void Anything_but_an_absolute_https_address_is_refused_with_a_warning(string address)
    {
        using var host = new HeadlessHost();
        var launched = new List<string>();
        // With a recording launcher in place, a refused address must leave both this list and the
        // Opened record empty, so the check comes before either is touched.
        host.Runtime.Browser.Launcher = launched.Add;
        Assert.False(host.Runtime.Browser.Open(address));
        Assert.Empty(launched);
        Assert.Empty(host.Runtime.Browser.Opened);
        Assert.Contains(host.Captured.Warnings, e => e.Message.Contains("only https", StringComparison.Ordinal));
    }

    [Fact]
    public void An_https_address_goes_to_the_launcher_or_headless_only_to_the_record_and_a_failing_launcher_is_a_warning()
    {
        using var host = new HeadlessHost();
        var browser = host.Runtime.Browser;
        Assert.True(browser.Open("https://overcity.example/privacy-policy/"));
        Assert.Equal(["https://overcity.example/privacy-policy/"], browser.Opened);

        var launched = new List<string>();
        browser.Launcher = launched.Add;
        // The launcher receives the escaped form of the address, with the space as %20, not the
        // text as it was passed in.
        Assert.True(browser.Open("https://overcity.example/a b"));
        Assert.Equal(["https://overcity.example/a%20b"], launched);

        browser.Launcher = _ => throw new InvalidOperationException("no xdg-open");
        Assert.False(browser.Open("https://overcity.example/"));
        Assert.Contains(host.Captured.Warnings, e => e.Message.Contains("no xdg-open", StringComparison.Ordinal));
        // The record holds the two addresses that opened; the one whose launcher threw is not
        // added.
        Assert.Equal(2, browser.Opened.Count);
    }
}
