namespace Pathblade.Runtime.Net;

/// <summary>HTTP downloads and reachability, as the game sees them; tests put their own in place.</summary>
public interface INetwork
{
    /// <summary>Whether the device has a network connection (not whether a given server answers).</summary>
    bool IsReachable { get; }

    /// <summary>Starts a GET request for a text file.</summary>
    Download GetText(string url);

    /// <summary>Starts a GET request for a picture, decoded off the main thread.</summary>
    Download GetPicture(string url);
}
