using System.ComponentModel;
using System.Diagnostics;

namespace Pathblade.Runtime.Net;

/// <summary>Opens a link outside the game (a store page, a web page); tests put their own in place.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the link if it is one the game may open; false (with a log line) when it is not.</summary>
    bool Open(string? url);
}

/// <summary>
/// Which links the game opens. Links come from files on a server, so only http, https and store (market) links are
/// opened, and a store link goes to the store's web page, since a desktop has no store app to take it.
/// </summary>
public static class SafeLinks
{
    /// <summary>The web address of a store link "market://details?id=X" is this followed by "details?id=X".</summary>
    public const string DefaultMarketWebAddress = "https://play.google.com/store/apps/";

    /// <summary>The address to hand to the system's opener, or null with the reason the link is refused.</summary>
    public static string? ToOpenable(string? link, string marketWebAddress, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(link))
        {
            why = "there is no link";
            return null;
        }
        link = link.Trim();
        for (int i = 0; i < link.Length; i++)
            if (char.IsControl(link[i]) || char.IsWhiteSpace(link[i]))
            {
                why = "it holds spaces or control characters";
                return null;
            }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            why = "it is not an absolute address";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(uri.Host))
            {
                why = "it names no host";
                return null;
            }
            return uri.AbsoluteUri;
        }
        if (uri.Scheme == "market") return MarketToWeb(uri, marketWebAddress, out why);
        why = $"its scheme {uri.Scheme} is not http, https or market";
        return null;
    }

    static string? MarketToWeb(Uri uri, string marketWebAddress, out string why)
    {
        why = "";
        // market://details?id=com.example.game -> <store>/details?id=com.example.game; the query is re-escaped.
        var page = uri.Host;
        if (page.Length == 0 || !IsPlainWord(page))
        {
            why = "the store link names no page";
            return null;
        }
        var web = ToOpenable(marketWebAddress, "", out _);
        if (web == null || !web.StartsWith("https://", StringComparison.Ordinal))
        {
            why = "the store's web address is not an https address";
            return null;
        }
        if (!web.EndsWith('/')) web += "/";
        return new Uri(web + page + uri.Query).AbsoluteUri;
    }

    static bool IsPlainWord(string s)
    {
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }
}

/// <summary>
/// Hands links to the desktop's own URL handler as one argument of a program started directly, never through a
/// shell, so nothing in a link can become a command.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    readonly Func<string> marketWebAddress;
    readonly Func<ProcessStartInfo, bool> launch;

    public DesktopUrlOpener(Func<string> marketWebAddress) : this(marketWebAddress, Launch) { }

    /// <summary>With the program start replaced (tests).</summary>
    internal DesktopUrlOpener(Func<string> marketWebAddress, Func<ProcessStartInfo, bool> launch)
    {
        this.marketWebAddress = marketWebAddress;
        this.launch = launch;
    }

    static bool Launch(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return true;
    }

    public bool Open(string? url)
    {
        var address = SafeLinks.ToOpenable(url, marketWebAddress(), out var why);
        if (address == null)
        {
            Log.Write($"The link {url} was not opened: {why}.");
            return false;
        }
        var psi = new ProcessStartInfo(Handler()) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(address);
        try
        {
            launch(psi);
            Log.Write($"Opened {address}.");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Write($"The link {address} could not be opened: {e.Message}");
            return false;
        }
    }

    static string Handler()
    {
        if (OperatingSystem.IsWindows()) return "explorer.exe";
        if (OperatingSystem.IsMacOS()) return "open";
        return "xdg-open";
    }
}
