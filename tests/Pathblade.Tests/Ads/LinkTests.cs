/*
 * Checks which links may be opened and how the opening is started. SafeLinks.ToOpenable turns a
 * link into a web address, or returns null with a reason, and puts market links onto the store
 * address it is given. DesktopUrlOpener passes only a converted address to its start function, so
 * the tests supply a recorder or a throwing function and no real program runs. Refusals and
 * failures show up as false plus a log line, which is why the opener tests capture the log.
 */
using System.Diagnostics;
using Pathblade.Runtime;
using Pathblade.Runtime.Net;

namespace Pathblade.Tests.Ads;

public class LinkTests
{
    const string Store = "https://play.google.com/store/apps/";

    [Theory]
    [InlineData("https://example.com/game", "https://example.com/game")]
    [InlineData("HTTP://Example.com/a?b=c", "http://example.com/a?b=c")]
    [InlineData("market://details?id=com.pathblade.dragonrun", Store + "details?id=com.pathblade.dragonrun")]
    [InlineData("  market://details?id=a.b  ", Store + "details?id=a.b")]
    [InlineData("market://details?id=a.b&x=\"1\"", Store + "details?id=a.b&x=%221%22")]
    [InlineData("market://search?q=pub:Pathblade", Store + "search?q=pub:Pathblade")]
    public void Web_and_store_links_open_as_web_addresses(string link, string expected)
    {
        Assert.Equal(expected, SafeLinks.ToOpenable(link, Store, out _));
    }

    [Theory]
    [InlineData(null, "there is no link")]
    [InlineData("", "there is no link")]
    [InlineData("file:///etc/passwd", "its scheme file is not http, https or market")]
    [InlineData("javascript:alert(1)", "its scheme javascript is not http, https or market")]
    [InlineData("http;rm -rf ~://x", "spaces or control characters")]
    [InlineData("http;touch /tmp/owned://x", "spaces or control characters")]
    [InlineData("market;x://details?id=a", "is not an absolute address")]
    [InlineData("https://example.com/a\nb", "spaces or control characters")]
    [InlineData("details?id=com.x", "is not an absolute address")]
    [InlineData("market://../../etc?x", "names no page")]
    [InlineData("intent://scan#Intent;scheme=zxing;end", "its scheme intent is not http, https or market")]
    [InlineData("a\r", "is not an absolute address")]
    public void Other_links_are_refused_with_the_reason(string? link, string why)
    {
        Assert.Null(SafeLinks.ToOpenable(link, Store, out var reason));
        Assert.Contains(why, reason);
    }

    [Fact]
    public void A_store_link_needs_an_https_store_address()
    {
        // The link itself is acceptable, so the refusal can come only from the store address,
        // whose scheme is file.
        Assert.Null(SafeLinks.ToOpenable("market://details?id=a", "file:///tmp/", out var why));
        Assert.Contains("not an https address", why);
    }

    [Fact]
    public void The_opener_starts_the_desktop_handler_directly_with_the_address_as_one_argument()
    {
        Log.ToConsole = false;
        using var log = Log.Capture();
        var started = new List<ProcessStartInfo>();
        var opener = new DesktopUrlOpener(() => Store, psi => { started.Add(psi); return true; });

        Assert.True(opener.Open("market://details?id=com.pathblade.dragonrun"));
        Assert.False(opener.Open("javascript:alert(1)"));
        Assert.False(opener.Open("http;rm -rf ~://x"));

        // Three links were tried and one start recorded: a refused link never reaches the start
        // function.
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { Store + "details?id=com.pathblade.dragonrun" }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
        Assert.Contains(log.Lines, l => l.StartsWith("The link javascript:alert(1) was not opened: its scheme javascript", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_handler_program_is_a_log_line()
    {
        Log.ToConsole = false;
        using var log = Log.Capture();
        // Stands in for a handler that cannot be started; Open must turn the exception into false
        // and a log line rather than let it through.
        var opener = new DesktopUrlOpener(() => Store, _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains(log.Lines, l => l.StartsWith("The link https://example.com/ could not be opened:", StringComparison.Ordinal));
    }
}
