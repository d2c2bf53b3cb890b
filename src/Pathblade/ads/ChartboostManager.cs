using System.Collections;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;
using Pathblade.Runtime.Net;
using Pathblade.Runtime.UI;

namespace Pathblade.Ads;

/// <summary>
/// The main menu's promoted-app panel: a small file on the promotion server names a first game by its package
/// identifier and gives store links for two games; an app that is itself the first game promotes the second, so it
/// never advertises itself. A tap opens the chosen game's store link; the close button hides the panel. With no
/// addresses set nothing is fetched and the panel stays hidden.
/// </summary>
public sealed class ChartboostManager : Component, IPromotedAppPanel
{
    /// <summary>The panel file; empty takes the "panelFile" setting. A file name is looked up on the promotion server.</summary>
    public string serverlink = "";

    /// <summary>The first game's picture; empty takes the "panelFirstPicture" setting.</summary>
    public string ChartboostImageLink = "";

    /// <summary>The second game's picture; empty takes the "panelSecondPicture" setting.</summary>
    public string ChartboostSecondImageLink = "";

    public UiImage? ChartboostImage;

    /// <summary>The store link of the chosen game.</summary>
    public string GameURL = "";

    /// <summary>The panel, shown and hidden as a whole.</summary>
    public SceneObject? ChartboostBg;

    public bool isImageDownloaded;

    /// <summary>True: the first game is promoted (first picture); false: the second.</summary>
    public bool firstChartboostImageFlag = true;

    /// <summary>0 until the first picture download has finished; then 1.</summary>
    public int cont;

    public List<string> LinksArray = new();

    // One download per picture in flight at most, however often the panel is asked for.
    Routine? firstPicture, secondPicture;
    bool noAddresses, addressesSettled;

    INetwork Net => Runtime.Network;

    // Addresses are settled when first needed, so the scene (or a caller) may fill the fields until then.
    void SettleAddresses()
    {
        if (addressesSettled) return;
        addressesSettled = true;
        var s = Runtime.Settings;
        serverlink = PromotionServer.Resolve(s, serverlink, "panelFile");
        ChartboostImageLink = PromotionServer.Resolve(s, ChartboostImageLink, "panelFirstPicture");
        ChartboostSecondImageLink = PromotionServer.Resolve(s, ChartboostSecondImageLink, "panelSecondPicture");
        noAddresses = serverlink.Length == 0 && ChartboostImageLink.Length == 0 && ChartboostSecondImageLink.Length == 0;
    }

    bool NoAddresses
    {
        get
        {
            SettleAddresses();
            return noAddresses;
        }
    }

    protected internal override void OnStart()
    {
        if (NoAddresses)
        {
            Log.Write("The promoted-app panel has no server addresses set, so it fetches nothing and stays hidden.");
            if (SceneObject.Alive(ChartboostBg)) ChartboostBg!.SetActive(false);
            return;
        }
        StartRoutine(ReadDataFromURLFile());
    }

    public void showchartBoost()
    {
        Log.Write("show chartboost");
        if (NoAddresses) return;
        if (!Net.IsReachable)
        {
            Log.Write("internet is not available");
            return;
        }
        if (isImageDownloaded)
        {
            if (SceneObject.Alive(ChartboostBg)) ChartboostBg!.SetActive(true);
            return;
        }
        Log.Write("Image is not downloaded");
        StartPictureDownload();
    }

    /// <summary>The panel's tap: hides it, then opens the chosen game's store link.</summary>
    public void GoToPlayStore()
    {
        CloseChartBoost();
        Runtime.Links.Open(GameURL);
    }

    /// <summary>The close button.</summary>
    public void CloseChartBoost()
    {
        if (SceneObject.Alive(ChartboostBg)) ChartboostBg!.SetActive(false);
    }

    void StartPictureDownload()
    {
        bool first = firstChartboostImageFlag;
        if ((first ? firstPicture : secondPicture) is { IsDone: false }) return;
        var r = StartRoutine(DownloadChartBoostImage(first));
        if (first) firstPicture = r;
        else secondPicture = r;
    }

    public IEnumerator ReadDataFromURLFile()
    {
        SettleAddresses();
        var file = new PromotionText.FileRead();
        yield return PromotionText.ReadFile(Net, serverlink, "internet is not available for images downloading", file);
        if (file.Text.Length == 0) yield break;
        var lines = PromotionText.Lines(file.Text);
        LinksArray.AddRange(lines);
        bool same = string.Equals(lines[0], Runtime.PackageIdentifier, StringComparison.Ordinal);
        Log.Write(same ? "Both ids are same" : "Both ids are different");
        firstChartboostImageFlag = !same;
        int chosen = same ? 2 : 1;
        if (lines.Length <= chosen)
        {
            Log.Write($"The panel file from {serverlink} has no line {chosen + 1}, so no game is chosen.");
            yield break;
        }
        Choose(lines[chosen]);
    }

    public IEnumerator ReadDataFromURL()
    {
        SettleAddresses();
        var file = new PromotionText.FileRead();
        yield return PromotionText.ReadFile(Net, serverlink, "internet is not available for images downloading", file);
        if (file.Text.Length == 0) yield break;
        var record = PromotionText.Record<ChartBoostCredentials>(file.Text, out var why);
        if (record == null)
        {
            Log.Write($"The panel record from {serverlink} is not valid ({why}), so it is not read.");
            yield break;
        }
        var own = Runtime.PackageIdentifier;
        Log.Write("Application bundle id " + own + " ");
        Log.Write("Server bundle id " + record.FirstGameBundleID);
        bool same = string.Equals(record.FirstGameBundleID ?? "", own, StringComparison.Ordinal);
        Log.Write(same ? "Both ids are same" : "Both ids are different");
        firstChartboostImageFlag = !same;
        Choose((same ? record.Gameurl2 : record.Gameurl1) ?? "");
    }

    void Choose(string link)
    {
        GameURL = link;
        Log.Write("Chartboost url " + GameURL);
        StartPictureDownload();
    }

    IEnumerator DownloadChartBoostImage(bool first)
    {
        SettleAddresses();
        if (!Net.IsReachable)
        {
            Log.Write("internet is not available for images downloading");
            yield return null;
        }
        var address = first ? ChartboostImageLink : ChartboostSecondImageLink;
        Log.Write("Download image process");
        var d = Net.GetPicture(address);
        yield return d;
        if (d.Picture == null) Log.Write("Download failed");
        else
        {
            Log.Write("Download Succeed");
            // A late reply for the game no longer chosen does not replace the chosen game's picture.
            if (!isImageDownloaded || first == firstChartboostImageFlag)
            {
                if (Alive(ChartboostImage)) ChartboostImage!.Picture = d.Picture;
                isImageDownloaded = true;
            }
        }
        if (first) firstPicture = null;
        else secondPicture = null;
        if (cont == 0)
        {
            cont = 1;
            showchartBoost();
        }
    }
}
