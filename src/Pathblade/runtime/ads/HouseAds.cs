using System.Numerics;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Ads;

/// <summary>
/// The game's own advertising services, which behave like real ones: an advert loads (its card fetched from the
/// promotion server, or drawn by the game when that fails), reports that it is ready, shows as a full-screen overlay
/// over whatever scene runs, and reports how it closed. An interstitial card can be closed after
/// <see cref="InterstitialCloseDelay"/> seconds; a video card runs <see cref="VideoLength"/> seconds and can be skipped
/// after <see cref="VideoSkipDelay"/>. Timing runs on real time, so a frozen game does not stop an advert.
/// </summary>
public sealed class HouseAds : IRuntimeSystem, IInterstitialService, IBannerService
{
    public const float InterstitialCloseDelay = 2f;
    public const float VideoLength = 5f;
    public const float VideoSkipDelay = 2f;

    /// <summary>How long loading takes at least, as with a real service's round trip.</summary>
    public const float LoadTime = 0.5f;

    public const int OverlaySortOrder = 10000;
    public const int BannerSortOrder = 9000;

    readonly GameRuntime runtime;
    readonly List<HouseAd> ads = new();
    int nextCard;

    internal HouseAds(GameRuntime runtime)
    {
        this.runtime = runtime;
        Video = new HouseVideo(this);
    }

    internal GameRuntime Runtime => runtime;

    public HouseVideo Video { get; }

    /// <summary>The full-screen advert on the screen, or null.</summary>
    public HouseOverlay? Showing { get; internal set; }

    public bool IsShowingFullScreen() => Showing != null;

    public IInterstitialAd Create(string adUnitId) => new HouseInterstitial(this, adUnitId);

    public IBannerAd Create(string adUnitId, BannerPosition position) => new HouseBanner(this, adUnitId, position);

    internal double Now => runtime.Time.UnscaledTime;

    internal int NextCardIndex() => nextCard++;

    internal void Track(HouseAd ad)
    {
        if (!ads.Contains(ad)) ads.Add(ad);
    }

    internal void Untrack(HouseAd ad) => ads.Remove(ad);

    void IRuntimeSystem.OnEndOfFrame()
    {
        for (int i = ads.Count - 1; i >= 0; i--)
            if (i < ads.Count) ads[i].Tick();
        Showing?.Tick(Now);
    }

    void IRuntimeSystem.OnShutdown()
    {
        Showing?.Remove();
        Showing = null;
    }
}

/// <summary>Loading shared by the house adverts: a fetch of the card, done no sooner than the load time.</summary>
public abstract class HouseAd
{
    internal readonly HouseAds House;
    CardFetch? fetch;
    double loadStarted = -1;
    int cardIndex;

    internal HouseAd(HouseAds house) => House = house;

    /// <summary>The card once loaded.</summary>
    public HouseCard? Card { get; private protected set; }

    public bool IsLoading => loadStarted >= 0;

    private protected abstract string FileSetting { get; }

    private protected abstract string PictureSetting { get; }

    private protected void StartLoading()
    {
        cardIndex = House.NextCardIndex();
        fetch = HouseCards.Fetch(House.Runtime, FileSetting, PictureSetting, cardIndex);
        loadStarted = House.Now;
        House.Track(this);
    }

    internal void Tick()
    {
        if (loadStarted < 0) return;
        if (House.Now - loadStarted < HouseAds.LoadTime - 1e-6 || (fetch != null && !fetch.IsDone)) return;
        loadStarted = -1;
        var card = fetch?.Card() ?? HouseCards.Fallback(cardIndex);
        fetch = null;
        House.Untrack(this);
        Card = card;
        OnLoaded(card);
    }

    private protected void CancelLoading()
    {
        loadStarted = -1;
        fetch = null;
        House.Untrack(this);
    }

    private protected abstract void OnLoaded(HouseCard card);
}

/// <summary>A house interstitial: one card, shown once.</summary>
public sealed class HouseInterstitial : HouseAd, IInterstitialAd
{
    readonly string adUnitId;
    bool destroyed, shown;

    internal HouseInterstitial(HouseAds house, string adUnitId) : base(house) => this.adUnitId = adUnitId;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? LeftApplication;

    public bool IsLoaded => Card != null && !shown && !destroyed;

    private protected override string FileSetting => "interstitialCardFile";

    private protected override string PictureSetting => "interstitialCardPicture";

    public void Load()
    {
        if (destroyed || IsLoading || IsLoaded) return;
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            FailedToLoad?.Invoke("No ad unit identifier is set.");
            return;
        }
        StartLoading();
    }

    private protected override void OnLoaded(HouseCard card)
    {
        if (destroyed) return;
        Loaded?.Invoke();
    }

    public void Show()
    {
        if (!IsLoaded || House.Showing != null) return;
        shown = true;
        House.Showing = HouseOverlay.Interstitial(House, Card!, () => { if (!destroyed) Closed?.Invoke(); }, () => { if (!destroyed) LeftApplication?.Invoke(); });
        Opened?.Invoke();
    }

    public void Destroy()
    {
        destroyed = true;
        CancelLoading();
    }
}

/// <summary>A house banner: a slim strip along the screen's edge that stays across scenes until destroyed.</summary>
public sealed class HouseBanner : HouseAd, IBannerAd
{
    readonly string adUnitId;
    readonly BannerPosition position;
    SceneObject? strip;
    bool destroyed;

    internal HouseBanner(HouseAds house, string adUnitId, BannerPosition position) : base(house)
    {
        this.adUnitId = adUnitId;
        this.position = position;
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? LeftApplication;

    /// <summary>The strip's size in UI units of a 720-high screen.</summary>
    public const float BannerWidth = 640f, BannerHeight = 50f;

    public bool IsLoaded => Card != null && !destroyed;

    /// <summary>The strip's root object while it is on the screen.</summary>
    public SceneObject? Strip => strip;

    private protected override string FileSetting => "interstitialCardFile";

    private protected override string PictureSetting => "interstitialCardPicture";

    public void Load()
    {
        if (destroyed || IsLoading) return;
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            FailedToLoad?.Invoke("No ad unit identifier is set.");
            return;
        }
        StartLoading();
    }

    private protected override void OnLoaded(HouseCard card)
    {
        if (destroyed) return;
        Build(card);
        Loaded?.Invoke();
    }

    void Build(HouseCard card)
    {
        if (SceneObject.Alive(strip)) House.Runtime.Destroy(strip!);
        var root = OverlayUi.Canvas(House.Runtime, "Banner advert", HouseAds.BannerSortOrder, BannerWidth);
        // The strip is the banner's alone: the game's own controls are laid out clear of it.
        root.GetComponent<Canvas>()!.ReservesEdge = true;
        float y = position == BannerPosition.Top ? 1f : 0f;
        var bar = OverlayUi.Rect(root, "Banner", new(0.5f, y), new(0.5f, y), new(0.5f, y), Vector2.Zero, new(BannerWidth, BannerHeight));
        OverlayUi.Image(bar, new Rgba(0.06f, 0.08f, 0.14f, 0.92f));
        var thumb = OverlayUi.Rect(bar.Object, "Picture", new(0f, 0.5f), new(0f, 0.5f), new(0f, 0.5f), new(4f, 0f), new(74f, 42f));
        OverlayUi.Image(thumb, Rgba.White, card.Picture, blocks: false);
        var text = OverlayUi.Rect(bar.Object, "Text", Vector2.Zero, Vector2.One, new(0f, 0.5f), new(88f, 0f), new(-96f, 0f));
        text.Pivot = new(0f, 0.5f);
        OverlayUi.Text(text, $"{card.Title}: {card.Caption}", 18f, Rgba.White, TextAlignment.Left);
        var ad = OverlayUi.Rect(bar.Object, "Badge", new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-4f, -2f), new(40f, 14f));
        OverlayUi.Text(ad, "Ad", 12f, new Rgba(1f, 0.85f, 0.3f), TextAlignment.TopRight);
        var button = bar.Object.AddComponent<UiButton>();
        button.Clicked += _ => Tapped();
        strip = root;
    }

    void Tapped()
    {
        var link = Card?.Link;
        if (string.IsNullOrEmpty(link)) return;
        Opened?.Invoke();
        LeftApplication?.Invoke();
        House.Runtime.Links.Open(link);
        Closed?.Invoke();
    }

    public void Destroy()
    {
        destroyed = true;
        CancelLoading();
        if (SceneObject.Alive(strip)) House.Runtime.Destroy(strip!);
        strip = null;
    }
}

/// <summary>The house video service: placement "video" (also the default placement "").</summary>
public sealed class HouseVideo : HouseAd, IVideoService
{
    public const string Placement = "video";

    bool showing;

    internal HouseVideo(HouseAds house) : base(house) { }

    public event Action<string>? Ready;
    public event Action<string>? Shown;
    public event Action<string, ShowResult>? Closed;
    public event Action<string>? Failed;

    public bool IsInitialized { get; private set; }

    public bool TestMode { get; private set; }

    public bool IsShowing => showing;

    private protected override string FileSetting => "videoCardFile";

    private protected override string PictureSetting => "videoCardPicture";

    public void Initialize(string gameId, bool testMode)
    {
        // Later calls are ignored, as with a real service.
        if (IsInitialized || IsLoading) return;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Failed?.Invoke("No game identifier is set.");
            return;
        }
        TestMode = testMode;
        IsInitialized = true;
        StartLoading();
    }

    public bool IsReady(string placement) =>
        IsInitialized && !showing && Card != null && (placement.Length == 0 || placement == Placement);

    private protected override void OnLoaded(HouseCard card) => Ready?.Invoke(Placement);

    public void Show(string placement, Action<ShowResult>? result)
    {
        placement ??= "";
        if (!IsReady(placement) || House.Showing != null)
        {
            result?.Invoke(ShowResult.Failed);
            Closed?.Invoke(placement, ShowResult.Failed);
            return;
        }
        var card = Card!;
        Card = null;
        showing = true;
        House.Showing = HouseOverlay.Video(House, card, TestMode, r =>
        {
            showing = false;
            // The next advert starts loading as this one ends.
            StartLoading();
            result?.Invoke(r);
            Closed?.Invoke(placement, r);
        });
        Shown?.Invoke(placement);
    }
}
