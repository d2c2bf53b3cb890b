/*
 * Tests how ChartboostManager chooses, fetches and shows the panel that promotes another game. The
 * manager reads a text file from the server: the first line is compared with the game's own
 * identifier, and the outcome selects one of the two following lines as the link, along with one
 * of two pictures. The menu's call to showchartBoost can come before that choice is made, so many
 * tests are about the order in which replies arrive. Make builds the scene and server content, the
 * frames then let the downloads run, and assertions read the manager, the log and the server's
 * request counts.
 */
using Pathblade.Ads;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Ads;

public class PromotedAppTests
{
    /// <summary>
    /// Set as packageIdentifier in Make; a file whose first line equals it selects the second game.
    /// </summary>
    const string Own = "com.pathblade.game";

    sealed record Panel(ChartboostManager Manager, SceneObject Bg, UiImage Picture);

    /// <summary>The panel with its file and two pictures (red for the first game, blue for the second) on the server.</summary>
    static Panel Make(AdsWorld w, string file, bool menuAsksAtStart = true)
    {
        w.Runtime.Settings.Set("packageIdentifier", Own);
        w.Server.Set("panel.txt", Reply.Text(file));
        w.Server.Set("first.png", Reply.Png(TestPng.Solid(4, 4, 255, 0, 0)));
        w.Server.Set("second.png", Reply.Png(TestPng.Solid(4, 4, 0, 0, 255)));
        var canvas = w.Canvas();
        var bg = w.Runtime.CreateObject("Panel", canvas.Transform);
        bg.AddComponent<UiRect>();
        var picture = w.Image(bg, "Picture");
        // Hidden from the outset, so a panel found active later was shown by the manager.
        bg.SetActive(false);
        var m = w.Build<ChartboostManager>("Promoted app", c =>
        {
            c.serverlink = w.Server.Url("panel.txt");
            c.ChartboostImageLink = w.Server.Url("first.png");
            c.ChartboostSecondImageLink = w.Server.Url("second.png");
            c.ChartboostImage = picture;
            c.ChartboostBg = bg;
        });
        if (menuAsksAtStart)
        {
            w.Frame();
            m.showchartBoost();
        }
        return new Panel(m, bg, picture);
    }

    /// <summary>
    /// The first pixel as red, green, blue and alpha. One pixel is enough because the pictures are
    /// a single colour, and red or blue tells which one was shown. It fails if no picture has been
    /// set.
    /// </summary>
    static byte[] Colour(Panel p) => p.Picture.Picture!.Pixels[..4];

    /// <summary>
    /// The comparison is exact. Upper case makes the identifier different, and so does the carriage
    /// return that stays on the line when a file with \r\n is split at \n only; the chosen link
    /// keeps its \r as well. Equal identifiers take the third line and the blue picture, different
    /// ones the second line and the red picture.
    /// </summary>
    [Theory]
    [InlineData(Own + "\nmarket://details?id=first\nmarket://details?id=second\n", "market://details?id=second", false, "Both ids are same")]
    [InlineData("COM.PATHBLADE.GAME\nmarket://details?id=first\nmarket://details?id=second\n", "market://details?id=first", true, "Both ids are different")]
    [InlineData("com.other.game\nmarket://details?id=first\nmarket://details?id=second", "market://details?id=first", true, "Both ids are different")]
    [InlineData(Own + "\r\nmarket://details?id=first\r\nmarket://details?id=second\r\n", "market://details?id=first\r", true, "Both ids are different")]
    public void The_panel_never_promotes_the_app_itself(string file, string link, bool first, string line)
    {
        using var w = new AdsWorld();
        var p = Make(w, file);
        w.Frames(1f);
        Assert.Contains(line, w.Log.Lines);
        Assert.Equal(link, p.Manager.GameURL);
        Assert.Contains("Chartboost url " + link, w.Log.Lines);
        Assert.Equal(first, p.Manager.firstChartboostImageFlag);
        Assert.Equal(first ? new byte[] { 255, 0, 0, 255 } : new byte[] { 0, 0, 255, 255 }, Colour(p));
        Assert.True(p.Bg.ActiveSelf);
        Assert.Equal(1, p.Manager.cont);
        Assert.Equal(file.Split('\n'), p.Manager.LinksArray);
    }

    [Fact]
    public void A_late_reply_for_the_first_picture_does_not_replace_the_chosen_second()
    {
        using var w = new AdsWorld();
        var p = Make(w, Own + "\nmarket://details?id=first\nmarket://details?id=second\n", menuAsksAtStart: false);
        // Replaces the prompt reply from Make before the first frame. The 400 ms delay makes the
        // red picture, fetched for the menu's early call, arrive after the blue one that the file
        // selects.
        w.Server.Set("first.png", Reply.Png(TestPng.Solid(4, 4, 255, 0, 0)) with { DelayMs = 400 });
        w.Frame();
        p.Manager.showchartBoost();
        w.Frames(2f);
        // Both pictures were really fetched, so the blue result comes from ignoring the late reply
        // and not from never asking for it.
        Assert.Equal(1, w.Server.Count("first.png"));
        Assert.Equal(1, w.Server.Count("second.png"));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Colour(p));
    }

    [Fact]
    public void With_the_picture_already_there_the_panel_shows_at_once_without_another_download()
    {
        using var w = new AdsWorld();
        var p = Make(w, "com.other\nmarket://details?id=first\nmarket://details?id=second\n");
        w.Frames(1f);
        p.Manager.CloseChartBoost();
        Assert.False(p.Bg.ActiveSelf);
        // Counted after the panel has been shown once; an equal total at the end proves that the
        // second showing used the picture already held.
        int requests = w.Server.Total;
        w.Log.Clear();
        p.Manager.showchartBoost();
        Assert.True(p.Bg.ActiveSelf);
        // The log was cleared just before the call, so this also shows that no download or refusal
        // was logged.
        Assert.Equal(new[] { "show chartboost" }, w.Log.Lines);
        w.Frames(1f);
        Assert.Equal(requests, w.Server.Total);
    }

    [Fact]
    public void Asking_often_before_the_picture_arrives_fetches_it_once()
    {
        using var w = new AdsWorld();
        var p = Make(w, "com.other\nmarket://details?id=first\nmarket://details?id=second\n", menuAsksAtStart: false);
        w.Server.Set("first.png", Reply.Png(TestPng.Solid(4, 4, 255, 0, 0)) with { DelayMs = 300 });
        w.Frame();
        // The delay keeps the first download in flight during all five calls, and the file's own
        // choice asks for the same picture too. All of them must share one request.
        for (int i = 0; i < 5; i++) p.Manager.showchartBoost();
        w.Frames(2f);
        Assert.Equal(1, w.Server.Count("first.png"));
    }

    [Fact]
    public void GoToPlayStore_hides_the_panel_before_it_opens_the_link()
    {
        using var w = new AdsWorld();
        var p = Make(w, "com.other\nmarket://details?id=first\nmarket://details?id=second\n");
        w.Frames(1f);
        Assert.True(p.Bg.ActiveSelf);
        // Starts as true so that the test fails if the opening callback never runs.
        bool shownWhileOpening = true;
        w.Links.WhenOpening = _ => shownWhileOpening = p.Bg.ActiveSelf;
        p.Manager.GoToPlayStore();
        Assert.False(shownWhileOpening);
        Assert.Equal(new[] { "market://details?id=first" }, w.Links.Opened);
    }

    [Fact]
    public void With_the_network_off_the_panel_is_not_shown_and_the_menu_fetches_nothing()
    {
        using var w = new AdsWorld();
        // Must be set before Make, because Make already makes the menu's call that is to be
        // refused.
        w.Net.Reachable = false;
        var p = Make(w, "com.other\nmarket://details?id=first\nmarket://details?id=second\n");
        Assert.Contains("internet is not available", w.Log.Lines);
        w.Frames(1f);
        Assert.False(p.Bg.ActiveSelf);
        // The file reader goes on regardless and fetches the chosen picture; the menu's call fetched nothing.
        Assert.Equal(1, w.Server.Count("first.png"));
        Assert.True(p.Manager.isImageDownloaded);
        w.Net.Reachable = true;
        // No frame runs between this call and the check: with the picture already held, the panel
        // shows within the call itself.
        p.Manager.showchartBoost();
        Assert.True(p.Bg.ActiveSelf);
    }

    [Theory]
    [InlineData(Own + "\nmarket://details?id=first", 3)]
    [InlineData("com.other", 2)]
    public void A_file_without_the_chosen_line_chooses_nothing(string file, int line)
    {
        using var w = new AdsWorld();
        var p = Make(w, file, menuAsksAtStart: false);
        // A marker value: if the manager cleared or replaced the link without having chosen a
        // game, it would be gone.
        p.Manager.GameURL = "kept";
        w.Frames(1f);
        Assert.Equal("kept", p.Manager.GameURL);
        Assert.Contains(w.Log.Lines, l => l.EndsWith($"has no line {line}, so no game is chosen.", StringComparison.Ordinal));
        Assert.Equal(0, w.Server.Count("first.png") + w.Server.Count("second.png"));
    }

    [Fact]
    public void A_failed_file_leaves_no_link_and_the_first_completion_asks_for_the_panel_once()
    {
        using var w = new AdsWorld();
        var p = Make(w, "unused", menuAsksAtStart: false);
        // These failing replies replace the ones from Make before the first frame, so the text
        // "unused" is never served.
        w.Server.Set("panel.txt", new Reply(404, Array.Empty<byte>()));
        w.Server.Set("first.png", new Reply(500, Array.Empty<byte>()));
        w.Frame();
        p.Manager.showchartBoost();
        w.Frames(2f);
        Assert.Equal("", p.Manager.GameURL);
        Assert.False(p.Bg.ActiveSelf);
        // The menu's download failed; its completion asked once more, whose completion does not ask again.
        Assert.Equal(2, w.Server.Count("first.png"));
        Assert.Equal(2, w.LinesWith("show chartboost"));
    }

    [Fact]
    public void The_record_form_chooses_by_the_first_games_identifier()
    {
        using var w = new AdsWorld();
        var p = Make(w, "", menuAsksAtStart: false);
        w.Frames(0.5f);
        // An empty file counts as a failed download, so the first read chooses nothing and the
        // choice checked below comes from the record alone.
        Assert.Contains("Download failed", w.Log.Lines);
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // identifier.
        w.Server.Set("panel.json", Reply.Text($$"""{ "FirstGameBundleID": "{{Own}}", "Gameurl1": "market://details?id=first", "Gameurl2": "market://details?id=second" }"""));
        p.Manager.serverlink = w.Server.Url("panel.json");
        // The read at start has already ended, so the routine is started again by hand to fetch
        // from the new address.
        p.Manager.StartRoutine(p.Manager.ReadDataFromURL());
        w.Frames(1f);
        Assert.Contains($"Application bundle id {Own} ", w.Log.Lines);
        Assert.Contains($"Server bundle id {Own}", w.Log.Lines);
        Assert.Equal("market://details?id=second", p.Manager.GameURL);
        // The record's identifier equals the game's own, so Gameurl2 and the blue picture are
        // chosen, just as with the text form.
        Assert.False(p.Manager.firstChartboostImageFlag);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Colour(p));
    }

    [Fact]
    public void Without_addresses_nothing_is_fetched_and_the_panel_stays_hidden()
    {
        using var w = new AdsWorld();
        var canvas = w.Canvas();
        var bg = w.Runtime.CreateObject("Panel", canvas.Transform);
        // Only the panel object is set. Unlike Make, this test does not hide it, so finding it
        // inactive is not the test's own doing.
        var m = w.Build<ChartboostManager>("Promoted app", c => c.ChartboostBg = bg);
        w.Frame();
        m.showchartBoost();
        w.Frames(2f);
        Assert.Empty(w.Net.Started);
        Assert.False(bg.ActiveSelf);
        Assert.Contains("The promoted-app panel has no server addresses set, so it fetches nothing and stays hidden.", w.Log.Lines);
    }
}
