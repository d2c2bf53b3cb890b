using System.Numerics;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Ads;

/// <summary>
/// A full-screen house advert on the screen: the interstitial card or the video card, built from UI elements on a
/// canvas above every other. The host draws it like any UI; its rules (when it may close, how it ends) live here.
/// </summary>
public sealed class HouseOverlay
{
    static readonly string[] closeLabels = { "Close", "Close in 1", "Close in 2", "Close in 3" };
    static readonly string[] skipLabels = { "Skip", "Skip in 1", "Skip in 2", "Skip in 3" };

    readonly HouseAds house;
    readonly double started;
    readonly Action? closed, leftApplication;
    readonly Action<ShowResult>? ended;
    UiButton button = null!;
    UiText buttonLabel = null!;
    UiRect? picture, shine, progress;
    UiText? title;
    int shownCountdown = -1;

    HouseOverlay(HouseAds house, HouseCard card, bool video, Action? closed, Action? leftApplication, Action<ShowResult>? ended)
    {
        this.house = house;
        Card = card;
        IsVideo = video;
        this.closed = closed;
        this.leftApplication = leftApplication;
        this.ended = ended;
        started = house.Now;
    }

    public HouseCard Card { get; }

    public bool IsVideo { get; }

    /// <summary>The overlay's canvas object.</summary>
    public SceneObject Root { get; private set; } = null!;

    /// <summary>Real seconds since it appeared (as of the last frame's end).</summary>
    public double Elapsed { get; private set; }

    public bool IsOver { get; private set; }

    /// <summary>An interstitial can be closed once its delay has passed.</summary>
    public bool CanClose => !IsVideo && !IsOver && Elapsed >= HouseAds.InterstitialCloseDelay - 1e-6;

    /// <summary>A video can be skipped once its delay has passed.</summary>
    public bool CanSkip => IsVideo && !IsOver && Elapsed >= HouseAds.VideoSkipDelay - 1e-6;

    /// <summary>The close or skip button.</summary>
    public UiButton Button => button;

    internal static HouseOverlay Interstitial(HouseAds house, HouseCard card, Action closed, Action leftApplication)
    {
        var o = new HouseOverlay(house, card, false, closed, leftApplication, null);
        o.BuildInterstitial();
        return o;
    }

    internal static HouseOverlay Video(HouseAds house, HouseCard card, bool testMode, Action<ShowResult> ended)
    {
        var o = new HouseOverlay(house, card, true, null, null, ended);
        o.BuildVideo(testMode);
        return o;
    }

    /// <summary>Closes an interstitial; false before its delay has passed.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        End();
        closed?.Invoke();
        return true;
    }

    /// <summary>Skips a video; false before its delay has passed.</summary>
    public bool Skip()
    {
        if (!CanSkip) return false;
        End();
        ended?.Invoke(ShowResult.Skipped);
        return true;
    }

    /// <summary>A tap on the card: its link, if it has one, opens outside the game.</summary>
    public void Tap()
    {
        if (IsOver || string.IsNullOrEmpty(Card.Link)) return;
        leftApplication?.Invoke();
        house.Runtime.Links.Open(Card.Link);
    }

    internal void Tick(double now)
    {
        if (IsOver) return;
        Elapsed = now - started;
        float t = (float)Elapsed;
        float delay = IsVideo ? HouseAds.VideoSkipDelay : HouseAds.InterstitialCloseDelay;
        int countdown = Math.Clamp((int)MathF.Ceiling(delay - t - 1e-6f), 0, 3);
        if (countdown != shownCountdown)
        {
            shownCountdown = countdown;
            buttonLabel.Text = IsVideo ? skipLabels[countdown] : closeLabels[countdown];
            button.Interactable = countdown == 0;
        }
        if (!IsVideo) return;
        float k = MathX.Clamp01(t / HouseAds.VideoLength);
        // A slow push in on the picture up to its frame, a light sweeping across it and the title fading in; all of
        // it inside the frame, so nothing spills past the edge of an upright screen.
        picture!.Size = new Vector2(80f, 45f) * (k - 1f);
        float sweep = t / 1.6f % 1f;
        shine!.AnchorMin = new(sweep, 0f);
        shine.AnchorMax = new(sweep, 1f);
        shine.Pivot = new(sweep, 0.5f);
        title!.Color = new Rgba(1f, 1f, 1f, MathX.Clamp01(t / 0.8f));
        progress!.AnchorMax = new(k, 1f);
        if (t >= HouseAds.VideoLength - 1e-6f)
        {
            End();
            ended?.Invoke(ShowResult.Finished);
        }
    }

    void End()
    {
        IsOver = true;
        Remove();
        if (house.Showing == this) house.Showing = null;
    }

    internal void Remove()
    {
        if (SceneObject.Alive(Root) && !Root.IsBeingDestroyed) house.Runtime.Destroy(Root);
    }

    void BuildInterstitial()
    {
        var runtime = house.Runtime;
        Root = OverlayUi.Canvas(runtime, "Interstitial advert", HouseAds.OverlaySortOrder, 912f);
        OverlayUi.Image(OverlayUi.Fill(Root, "Backdrop"), new Rgba(0.02f, 0.03f, 0.07f, 0.94f));
        // A 16:9 picture over the title and its line, at a fixed size so the picture keeps its shape.
        var card = OverlayUi.Rect(Root, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, -14f), new(880f, 600f));
        OverlayUi.Image(card, new Rgba(0.1f, 0.12f, 0.2f));
        var pic = OverlayUi.Rect(card.Object, "Picture", new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0f, -14f), new(852f, 479f));
        OverlayUi.Image(pic, Rgba.White, Card.Picture, blocks: false);
        var head = OverlayUi.Rect(card.Object, "Title", new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 50f), new(-32f, 52f));
        OverlayUi.Text(head, Card.Title, 40f, Rgba.White);
        var caption = OverlayUi.Rect(card.Object, "Caption", new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 14f), new(-32f, 34f));
        OverlayUi.Text(caption, Card.Caption, 22f, new Rgba(0.8f, 0.86f, 1f));
        if (Card.Link.Length > 0) TapTarget(card.Object);
        Badge("Advert");
        (button, buttonLabel) = OverlayUi.Button(Root, "Close", Vector2.One, Vector2.One, new(-16f, -12f), new(150f, 44f), closeLabels[2], new Rgba(0.25f, 0.28f, 0.36f));
        button.Clicked += _ => Close();
        TakeKeys();
        Tick(house.Now);
    }

    void BuildVideo(bool testMode)
    {
        var runtime = house.Runtime;
        Root = OverlayUi.Canvas(runtime, "Video advert", HouseAds.OverlaySortOrder, 1072f);
        OverlayUi.Image(OverlayUi.Fill(Root, "Backdrop"), new Rgba(0f, 0f, 0f));
        var frame = OverlayUi.Rect(Root, "Frame", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 10f), new(1040f, 585f));
        picture = OverlayUi.Fill(frame.Object, "Picture");
        OverlayUi.Image(picture, Rgba.White, Card.Picture, blocks: false);
        shine = OverlayUi.Rect(picture.Object, "Shine", Vector2.Zero, new(0f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(70f, 0f));
        OverlayUi.Image(shine, new Rgba(1f, 1f, 1f, 0.16f), blocks: false);
        // The band with the title rides on the picture, so it grows with the push in.
        var band = OverlayUi.Rect(picture.Object, "Band", Vector2.Zero, new(1f, 0.22f), new(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        OverlayUi.Image(band, new Rgba(0f, 0f, 0f, 0.55f), blocks: false);
        var head = OverlayUi.Rect(band.Object, "Title", new(0f, 0.45f), Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-32f, 0f));
        title = OverlayUi.Text(head, Card.Title, 40f, new Rgba(1f, 1f, 1f, 0f));
        var caption = OverlayUi.Rect(band.Object, "Caption", Vector2.Zero, new(1f, 0.45f), new(0.5f, 0.5f), Vector2.Zero, new(-32f, 0f));
        OverlayUi.Text(caption, Card.Caption, 22f, new Rgba(0.85f, 0.9f, 1f));
        if (Card.Link.Length > 0) TapTarget(frame.Object);
        var track = OverlayUi.Rect(Root, "Progress", Vector2.Zero, new(1f, 0f), new(0.5f, 0f), Vector2.Zero, new(0f, 8f));
        OverlayUi.Image(track, new Rgba(0.2f, 0.2f, 0.25f), blocks: false);
        progress = OverlayUi.Rect(track.Object, "Fill", Vector2.Zero, new(0f, 1f), new(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        OverlayUi.Image(progress, new Rgba(1f, 0.8f, 0.2f), blocks: false);
        Badge(testMode ? "Test video advert" : "Video advert");
        (button, buttonLabel) = OverlayUi.Button(Root, "Skip", new(1f, 0f), new(1f, 0f), new(-16f, 24f), new(160f, 48f), skipLabels[2], new Rgba(0.25f, 0.28f, 0.36f, 0.9f));
        button.Clicked += _ => Skip();
        TakeKeys();
        Tick(house.Now);
    }

    /// <summary>The picture opens the advert's link on a tap; the keys never land on it, so a pressed Enter cannot leave the game.</summary>
    void TapTarget(SceneObject o)
    {
        var b = o.AddComponent<UiButton>();
        b.Navigable = false;
        b.Clicked += _ => Tap();
    }

    /// <summary>
    /// As a real advert would, the overlay owns the keyboard while it shows: Escape (the pad's B), Enter or Space close
    /// or skip it once that is allowed, and the scene behind hears no key at all.
    /// </summary>
    void TakeKeys()
    {
        var keys = Root.AddComponent<UiFocusGroup>();
        keys.Priority = int.MaxValue;
        keys.Modal = true;
        keys.FirstFocus = button;
        keys.BackButton = button;
    }

    void Badge(string text)
    {
        var r = OverlayUi.Rect(Root, "Badge", new(0f, 1f), new(0f, 1f), new(0f, 1f), new(16f, -12f), new(280f, 32f));
        OverlayUi.Text(r, text, 20f, new Rgba(1f, 0.85f, 0.3f), TextAlignment.Left);
    }
}
