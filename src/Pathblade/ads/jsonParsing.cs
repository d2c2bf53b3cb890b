using System.Collections;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;
using Pathblade.Runtime.Net;
using Pathblade.Runtime.UI;

namespace Pathblade.Ads;

/// <summary>
/// The main menu's carousel of the maker's other games: one picture slot per game, pictures downloaded from the
/// promotion server, store links from the server's links file, a new game every 4 seconds, and a tap opens the
/// store page of the game shown. With no addresses set nothing is fetched and the carousel stays hidden.
/// </summary>
public sealed class jsonParsing : Component, IIconCarousel
{
    /// <summary>Seconds each game stays on show.</summary>
    public const float RotationStep = 4f;

    /// <summary>Seconds before another try when no picture has arrived.</summary>
    public const float RetryDelay = 10f;

    /// <summary>The links file; empty takes the "carouselLinksFile" setting. A file name is looked up on the promotion server.</summary>
    public string ServerUrlForLinks = "";

    public List<string> LinksArray = new();

    public string Game1UrlWithoutInternet = "";
    public string Game2UrlWithoutInternet = "";
    public string Game3UrlWithoutInternet = "";
    public string Game4UrlWithoutInternet = "";
    public string Game5UrlWithoutInternet = "";

    /// <summary>Picture addresses, one per slot; empty takes the "carouselPictures" setting.</summary>
    public string[] GameImagesURLs = Array.Empty<string>();

    public UiImage?[] GameImageArray = Array.Empty<UiImage?>();

    /// <summary>The panel.</summary>
    public SceneObject? IconObject;

    /// <summary>The link of the game on show.</summary>
    public string GenaricURL = "";

    /// <summary>Pictures downloaded so far (never reset).</summary>
    public int imagesCont;

    public bool iconflag;

    // One picture pass and one record read in flight at most, and one retry pending: failing servers must not
    // make the game ask ever more often.
    Routine? picturePass;
    Routine? recordRead;
    bool noAddresses, addressesSettled;

    static readonly string[] stepNames = { nameof(ChangeGame1), nameof(ChangeGame2), nameof(ChangeGame3), nameof(ChangeGame4), nameof(ChangeGame5) };

    INetwork Net => Runtime.Network;

    bool PassInFlight => picturePass is { IsDone: false };

    // Addresses are settled when first needed, so the scene (or a caller) may fill the fields until then.
    void SettleAddresses()
    {
        if (addressesSettled) return;
        addressesSettled = true;
        var s = Runtime.Settings;
        ServerUrlForLinks = PromotionServer.Resolve(s, ServerUrlForLinks, "carouselLinksFile");
        if (GameImagesURLs == null || GameImagesURLs.Length == 0) GameImagesURLs = PromotionServer.ResolveList(s, "carouselPictures");
        else
            for (int i = 0; i < GameImagesURLs.Length; i++) GameImagesURLs[i] = PromotionServer.Resolve(s, GameImagesURLs[i]);
        GameImageArray ??= Array.Empty<UiImage?>();
        noAddresses = ServerUrlForLinks.Length == 0 && Array.TrueForAll(GameImagesURLs, static u => string.IsNullOrEmpty(u));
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
        Log.Write("start from json parsing");
        if (NoAddresses)
        {
            Log.Write("The icon carousel has no server addresses set, so it fetches nothing and stays hidden.");
            if (SceneObject.Alive(IconObject)) IconObject!.SetActive(false);
            return;
        }
        StartRoutine(ReadDataFromURLForTextFile());
        DownloadImagesHandler();
    }

    public void showIcons()
    {
        if (NoAddresses) return;
        if (!Net.IsReachable)
        {
            if (imagesCont <= 0)
            {
                Log.Write("net not available and iamges not downloaded");
                return;
            }
            Log.Write("net not available but images are downloaded");
        }
        else if (imagesCont <= 0)
        {
            // The pending try will ask again; a pass that ends meanwhile adds no try of its own.
            if (IsScheduled(nameof(showIcons))) return;
            Schedule(nameof(showIcons), RetryDelay);
            if (recordRead is not { IsDone: false }) recordRead = StartRoutine(ReadDataFromURL());
            DownloadImagesHandler();
            return;
        }
        else Log.Write("show icon");
        if (SceneObject.Alive(IconObject)) IconObject!.SetActive(true);
        // One rotation at a time: a new showing starts it again from the first game.
        for (int i = 0; i < stepNames.Length; i++) CancelScheduled(stepNames[i]);
        ChangeGame1();
    }

    /// <summary>Hides the panel, but only while the network is reachable.</summary>
    public void HideIcons()
    {
        if (!Net.IsReachable) return;
        if (SceneObject.Alive(IconObject)) IconObject!.SetActive(false);
    }

    /// <summary>The panel's tap: opens the store page of the game on show.</summary>
    public void ShowGame()
    {
        Log.Write("GenaricURL" + GenaricURL);
        Runtime.Links.Open(GenaricURL);
    }

    /// <summary>Starts a picture download pass, unless one is already under way.</summary>
    public void DownloadImagesHandler()
    {
        if (NoAddresses || PassInFlight) return;
        picturePass = null;
        var r = StartRoutine(DownloadImages());
        // A pass with nothing to fetch is over before it is recorded.
        if (!r.IsDone) picturePass = r;
    }

    public void ChangeGame1() => Step(1);

    public void ChangeGame2() => Step(2);

    public void ChangeGame3() => Step(3);

    public void ChangeGame4() => Step(4);

    public void ChangeGame5() => Step(5);

    void Step(int k)
    {
        Log.Write(stepNames[k - 1]);
        if (LinksArray.Count < k)
        {
            Log.Write($"{stepNames[k - 1]} has no link to show (the links file gave {LinksArray.Count}), so the carousel stops turning.");
            return;
        }
        GenaricURL = LinksArray[k - 1];
        EnableDisableImages(k - 1);
        // 1 -> 2 -> 3 -> 1; 4 -> 5 -> 1.
        int next = k switch { 1 => 2, 2 => 3, 3 => 1, 4 => 5, _ => 1 };
        Schedule(stepNames[next - 1], RotationStep);
    }

    /// <summary>Shows slot EnableIndex and hides every other.</summary>
    public void EnableDisableImages(int EnableIndex)
    {
        for (int i = 0; i < GameImageArray.Length; i++)
        {
            var slot = GameImageArray[i];
            if (Alive(slot)) slot!.Object.SetActive(i == EnableIndex);
        }
    }

    public IEnumerator ReadDataFromURLForTextFile()
    {
        SettleAddresses();
        var file = new PromotionText.FileRead();
        yield return PromotionText.ReadFile(Net, ServerUrlForLinks, null, file);
        if (file.Text.Length == 0) yield break;
        LinksArray.AddRange(PromotionText.Lines(file.Text));
    }

    public IEnumerator ReadDataFromURL()
    {
        SettleAddresses();
        var file = new PromotionText.FileRead();
        yield return PromotionText.ReadFile(Net, ServerUrlForLinks, null, file);
        if (file.Text.Length == 0) yield break;
        var record = PromotionText.Record<Credentials>(file.Text, out var why);
        if (record == null)
        {
            Log.Write($"The links record from {ServerUrlForLinks} is not valid ({why}), so it is not read.");
            yield break;
        }
        Log.Write("Url1 from server is" + record.Gameurl1);
        Log.Write("Url2 from server is" + record.Gameurl2);
        Log.Write("Url3 from server is" + record.Gameurl3);
        Game1UrlWithoutInternet = record.Gameurl1 ?? "";
        Game2UrlWithoutInternet = record.Gameurl2 ?? "";
        Game3UrlWithoutInternet = record.Gameurl3 ?? "";
    }

    public IEnumerator DownloadImages()
    {
        SettleAddresses();
        if (!Net.IsReachable)
        {
            Log.Write("internet is not available for images downloading");
            yield return null;
        }
        for (int i = 0; i < GameImagesURLs.Length; i++)
        {
            Log.Write("Download image process");
            var d = Net.GetPicture(GameImagesURLs[i]);
            yield return d;
            if (d.Picture == null)
            {
                Log.Write("Download failed");
                continue;
            }
            Log.Write("Download Succeed");
            imagesCont++;
            if (i < GameImageArray.Length && Alive(GameImageArray[i])) GameImageArray[i]!.Picture = d.Picture;
        }
        picturePass = null;
        showIcons();
    }
}
