namespace Pathblade.Runtime.Ads;

/// <summary>
/// Addresses of the maker's promotion server. A promotion address is either absolute or a file name on the server
/// set by the "promotionServer" setting; with that setting empty a file name resolves to nothing, so nothing is fetched.
/// </summary>
public static class PromotionServer
{
    public const string Setting = "promotionServer";

    public static string Resolve(GameSettings settings, string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return "";
        address = address.Trim();
        if (address.Contains("://", StringComparison.Ordinal)) return address;
        var server = settings.Get(Setting).Trim();
        if (server.Length == 0) return "";
        if (!server.EndsWith('/')) server += "/";
        if (!Uri.TryCreate(server, UriKind.Absolute, out var root)) return "";
        return Uri.TryCreate(root, address, out var full) ? full.AbsoluteUri : "";
    }

    /// <summary>The address a display's field gives, or, when the field is empty, the one its setting gives.</summary>
    public static string Resolve(GameSettings settings, string? address, string fallbackSetting) =>
        Resolve(settings, string.IsNullOrEmpty(address) ? settings.Get(fallbackSetting) : address);

    /// <summary>A setting holding several addresses separated by spaces, each resolved.</summary>
    public static string[] ResolveList(GameSettings settings, string key)
    {
        var parts = settings.Get(key).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var list = new List<string>(parts.Length);
        foreach (var p in parts)
        {
            var a = Resolve(settings, p);
            if (a.Length > 0) list.Add(a);
        }
        return list.ToArray();
    }
}
