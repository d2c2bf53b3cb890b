using System.Net.NetworkInformation;
using Pathblade.Runtime.Ads;
using Pathblade.Runtime.Net;

namespace Pathblade.Runtime;

public sealed partial class GameRuntime
{
    INetwork? network;
    IUrlOpener? links;
    AdServices? adServices;

    /// <summary>HTTP downloads and reachability; tests put a controllable one in place.</summary>
    public INetwork Network
    {
        get => network ??= new HttpNetwork(() => NetworkInterface.GetIsNetworkAvailable() || PromotionServerIsOnThisMachine());
        set => network = value;
    }

    /// <summary>Opens store and web links outside the game (only http, https and market links).</summary>
    public IUrlOpener Links
    {
        get => links ??= new DesktopUrlOpener(() => Settings.Get("marketWebAddress", SafeLinks.DefaultMarketWebAddress));
        set => links = value;
    }

    /// <summary>The advertising services behind the ad wrappers: the house services unless a test sets its own.</summary>
    public AdServices AdServices
    {
        get => adServices ??= AdServices.House(this);
        set => adServices = value;
    }

    // A promotion server on this machine answers without any network (a developer's local server).
    bool PromotionServerIsOnThisMachine() =>
        Uri.TryCreate(Settings.Get(PromotionServer.Setting), UriKind.Absolute, out var u) && u.IsLoopback;

    /// <summary>The app's own package identifier (a setting), empty when none is set.</summary>
    public string PackageIdentifier => Settings.Get("packageIdentifier");
}
