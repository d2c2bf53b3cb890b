/*
 * Tests the icon carousel, jsonParsing, against a local HTTP server: fetching links and pictures,
 * turning through the slots, trying again after failures, and behaviour without a network. Make
 * builds the panel, three slots and the component inside an AdsWorld, whose frames wait for
 * running downloads so that the timing is repeatable. Tests set the server's replies before the
 * first frame, advance game time, then compare the panel, the current link, the log and the
 * server's request counts. Times in the tests are game seconds, stepped in tenths.
 */
using Pathblade.Ads;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Ads;

public class CarouselTests
{
    sealed record Carousel(jsonParsing Parsing, SceneObject Panel, UiImage[] Slots);

    /// <summary>
    /// An empty links name leaves the address empty, and no picture names give an empty array,
    /// which together stand for a carousel without addresses. A name the server was never given is
    /// answered with 404.
    /// </summary>
    static Carousel Make(AdsWorld w, string links, params string[] pictures)
    {
        var canvas = w.Canvas();
        var panel = w.Runtime.CreateObject("Icons", canvas.Transform);
        panel.AddComponent<UiRect>();
        var slots = new[] { w.Image(panel, "Game 1"), w.Image(panel, "Game 2", false), w.Image(panel, "Game 3", false) };
        // Hidden before the component exists, so a visible panel later proves that the carousel
        // showed it.
        panel.SetActive(false);
        // Build fills the fields before the component's creation call, so it already has its
        // addresses when it starts.
        var c = w.Build<jsonParsing>("Carousel", j =>
        {
            j.ServerUrlForLinks = links.Length == 0 ? "" : w.Server.Url(links);
            j.GameImagesURLs = pictures.Select(p => w.Server.Url(p)).ToArray();
            j.GameImageArray = slots;
            j.IconObject = panel;
        });
        return new Carousel(c, panel, slots);
    }

    static void ServePictures(AdsWorld w)
    {
        // Each picture has one plain colour, so a single pixel tells which file ended up in a
        // slot.
        w.Server.Set("g1.png", Reply.Png(TestPng.Solid(4, 4, 255, 0, 0)));
        w.Server.Set("g2.png", Reply.Png(TestPng.Solid(4, 4, 0, 255, 0)));
        w.Server.Set("g3.png", Reply.Png(TestPng.Solid(4, 4, 0, 0, 255)));
    }

    /// <summary>
    /// Gives the index of the first active slot, or -1 when none is. It reads each slot's own
    /// switch, so a hidden panel does not change the answer.
    /// </summary>
    static int ActiveSlot(Carousel c) => Array.FindIndex(c.Slots, s => s.Object.ActiveSelf);

    [Fact]
    public void A_links_file_of_a_b_c_and_a_line_feed_gives_four_entries_and_the_carousel_turns_a_b_c()
    {
        using var w = new AdsWorld();
        w.Server.Set("links.txt", Reply.Text("a\nb\nc\n"));
        ServePictures(w);
        var c = Make(w, "links.txt", "g1.png", "g2.png", "g3.png");
        w.Frames(1f);

        // The text is split at each line feed, so the one at the end yields a fourth, empty entry.
        Assert.Equal(new[] { "a", "b", "c", "" }, c.Parsing.LinksArray);
        Assert.Equal(3, c.Parsing.imagesCont);
        Assert.True(c.Panel.ActiveSelf);
        // The first four bytes are one pixel, here the opaque green of g2.png, so the second
        // picture went into the second slot.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, c.Slots[1].Picture!.Pixels[..4]);
        // Samples are taken at 1, 5, 9 and 13 seconds, one in each four-second turn. The last
        // wraps round to "a", so the empty fourth link is never shown.
        var seen = new List<(string, int)> { (c.Parsing.GenaricURL, ActiveSlot(c)) };
        for (int i = 0; i < 3; i++)
        {
            w.Frames(4f);
            seen.Add((c.Parsing.GenaricURL, ActiveSlot(c)));
        }
        Assert.Equal(new[] { ("a", 0), ("b", 1), ("c", 2), ("a", 0) }, seen);

        c.Parsing.ShowGame();
        Assert.Equal(new[] { "a" }, w.Links.Opened);
        Assert.Contains("GenaricURLa", w.Log.Lines);
        Assert.Contains("show icon", w.Log.Lines);
    }

    [Fact]
    public void While_pictures_fail_the_carousel_tries_again_every_ten_seconds_with_one_pass_at_a_time()
    {
        using var w = new AdsWorld();
        w.Server.Set("links.txt", Reply.Text("a\nb\nc\n"));
        var c = Make(w, "links.txt", "g1.png", "g2.png");
        w.Frame();
        // Asked for while the first pass is already under way; this must not start a second pass
        // beside it.
        c.Parsing.showIcons(); // as the main menu does when it opens
        w.Frames(35f);

        // Passes at the start and at 10, 20 and 30 seconds, never two at once.
        Assert.Equal(4, w.Server.Count("g1.png"));
        Assert.Equal(4, w.Server.Count("g2.png"));
        Assert.Equal(1, w.Server.MaxAtOnce(p => p.EndsWith(".png", StringComparison.Ordinal)));
        // The links file once, plus one record read with each try.
        Assert.Equal(5, w.Server.Count("links.txt"));
        Assert.True(c.Parsing.IsScheduled("showIcons"));
        Assert.False(c.Panel.ActiveSelf);
        // Four passes over two pictures that both fail give eight lines.
        Assert.Equal(8, w.Log.Lines.Count(l => l == "Download failed"));
        Assert.Contains(w.Log.Lines, l => l.Contains("g1.png failed: the server answered 404"));
    }

    [Fact]
    public void With_nothing_to_fetch_a_pass_ends_at_once_and_the_tries_stay_ten_seconds_apart()
    {
        using var w = new AdsWorld();
        w.Server.Set("links.txt", Reply.Text("a\n"));
        var c = Make(w, "links.txt");
        w.Frame();
        c.Parsing.showIcons();
        w.Frames(25f);
        // One read of the links file, plus one with each try at 0, 10 and 20 seconds. The extra
        // showIcons call adds none.
        Assert.Equal(4, w.Server.Count("links.txt"));
        Assert.Equal(0, c.Parsing.imagesCont);
    }

    [Fact]
    public void With_the_network_off_pictures_from_earlier_in_the_run_still_show_and_hiding_waits_for_the_network()
    {
        using var w = new AdsWorld();
        w.Server.Set("links.txt", Reply.Text("a\nb\nc\n"));
        ServePictures(w);
        var c = Make(w, "links.txt", "g1.png", "g2.png", "g3.png");
        // The pictures have to arrive while the network is on, because the showing below relies on
        // them.
        w.Frames(1f);
        c.Parsing.HideIcons();
        Assert.False(c.Panel.ActiveSelf);

        w.Net.Reachable = false;
        w.Log.Clear();
        c.Parsing.showIcons();
        Assert.True(c.Panel.ActiveSelf);
        // Comparing the whole log proves that showing starts again at the first slot and reports
        // no download.
        Assert.Equal(new[] { "net not available but images are downloaded", "ChangeGame1" }, w.Log.Lines);

        // Hiding does nothing while the network is off; the same call works once it is back.
        c.Parsing.HideIcons();
        Assert.True(c.Panel.ActiveSelf);
        w.Net.Reachable = true;
        c.Parsing.HideIcons();
        Assert.False(c.Panel.ActiveSelf);
    }

    [Fact]
    public void With_the_network_off_and_no_picture_nothing_shows_and_no_try_is_planned()
    {
        using var w = new AdsWorld();
        var c = Make(w, "links.txt", "g1.png");
        // Switched off before the first frame, so the carousel never gets to start a download.
        w.Net.Reachable = false;
        w.Frames(1f);
        c.Parsing.showIcons();
        Assert.False(c.Panel.ActiveSelf);
        // Unlike downloads that fail with the network on, being offline plans no later try.
        Assert.False(c.Parsing.IsScheduled("showIcons"));
        Assert.Contains("net not available and iamges not downloaded", w.Log.Lines);
        Assert.Contains("internet is not available for images downloading", w.Log.Lines);
    }

    [Fact]
    public void Several_showings_in_a_row_keep_one_rotation()
    {
        using var w = new AdsWorld();
        w.Server.Set("links.txt", Reply.Text("a\nb\nc\n"));
        ServePictures(w);
        var c = Make(w, "links.txt", "g1.png", "g2.png", "g3.png");
        w.Frames(1f);
        c.Parsing.showIcons();
        c.Parsing.showIcons();
        w.Log.Clear();
        // Eight seconds hold two turns of four seconds. If each showIcons call had added a
        // rotation of its own, there would be more lines than these two.
        w.Frames(8f);
        Assert.Equal(new[] { "ChangeGame2", "ChangeGame3" }, w.Log.Lines);
    }

    [Fact]
    public void A_rotation_step_without_its_link_stops_the_rotation_where_it_is()
    {
        using var w = new AdsWorld();
        // Without a line feed at the end there are just two links for three pictures, so the third
        // turn has none.
        w.Server.Set("links.txt", Reply.Text("a\nb"));
        ServePictures(w);
        var c = Make(w, "links.txt", "g1.png", "g2.png", "g3.png");
        w.Frames(1f);
        w.Frames(8f);
        Assert.Equal("b", c.Parsing.GenaricURL);
        Assert.Equal(1, ActiveSlot(c));
        Assert.Contains(w.Log.Lines, l => l.StartsWith("ChangeGame3 has no link to show", StringComparison.Ordinal));
        // Two more turns would fit in this time. The count staying at 1 shows that the rotation
        // ended instead of failing again at each turn.
        w.Frames(8f);
        Assert.Equal(1, w.LinesWith("ChangeGame3 has no link"));
        Assert.Equal(1, ActiveSlot(c));
    }

    [Fact]
    public void The_record_form_fills_the_three_links_and_ignores_other_members()
    {
        using var w = new AdsWorld();
        w.Server.Set("links.json", Reply.Text("""{ "Gameurl1": "market://details?id=one", "Gameurl3": "https://example.com/3", "Other": 7 }"""));
        var c = Make(w, "links.json", "g1.png");
        // The record read is started directly, so the result does not depend on when the carousel
        // does it.
        c.Parsing.StartRoutine(c.Parsing.ReadDataFromURL());
        w.Frames(0.5f);
        Assert.Equal("market://details?id=one", c.Parsing.Game1UrlWithoutInternet);
        // Gameurl2 is absent from the record, which leaves an empty link rather than null; its log
        // line has nothing after "is".
        Assert.Equal("", c.Parsing.Game2UrlWithoutInternet);
        Assert.Equal("https://example.com/3", c.Parsing.Game3UrlWithoutInternet);
        Assert.Contains("Url1 from server ismarket://details?id=one", w.Log.Lines);
        Assert.Contains("Url2 from server is", w.Log.Lines);
    }

    [Theory]
    [InlineData("a\nb\nc\n")]
    [InlineData("[\"Gameurl1\"]")]
    [InlineData("{ \"Gameurl1\": 5 }")]
    [InlineData("{ \"Gameurl1\": \"x\"")]
    [InlineData("{ \"Gameurl1\": \"\\ud800\" }")]          // half of a surrogate pair
    [InlineData("{ \"Gameurl1\": \"a\\udfffb\", \"Gameurl2\": 1e400 }")]
    [InlineData("{ \"Gameurl1\": NaN }")]
    [InlineData("{ \"Gameurl1\": { \"Gameurl1\": [] } }")]
    [InlineData("DEEP")]
    public void A_malformed_record_is_a_line_and_changes_nothing(string body)
    {
        // Built here because an attribute argument must be a constant. Reading 20,000 nested
        // arrays by unlimited recursion could exhaust the stack, so this row needs a reader that
        // gives up earlier.
        if (body == "DEEP") body = new string('[', 20_000) + new string(']', 20_000);
        using var w = new AdsWorld();
        w.Server.Set("links.json", Reply.Text(body));
        var c = Make(w, "links.json", "g1.png");
        // A value set beforehand shows that a record is applied whole or not at all, also when it
        // breaks off after a readable Gameurl1.
        c.Parsing.Game1UrlWithoutInternet = "kept";
        c.Parsing.StartRoutine(c.Parsing.ReadDataFromURL());
        w.Frames(0.5f);
        Assert.Equal("kept", c.Parsing.Game1UrlWithoutInternet);
        Assert.Contains(w.Log.Lines, l => l.Contains("links.json is not valid"));
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("failed in"));
    }

    [Fact]
    public void Without_addresses_nothing_is_fetched_and_the_carousel_stays_hidden()
    {
        using var w = new AdsWorld();
        var c = Make(w, "");
        // Make hides the panel, so it is switched on here; the check below then proves that the
        // carousel itself hid it.
        c.Panel.SetActive(true);
        w.Frame();
        c.Parsing.showIcons();
        c.Parsing.DownloadImagesHandler();
        // Longer than the ten seconds between tries, so a planned try would have been seen.
        w.Frames(15f);
        Assert.Empty(w.Net.Started);
        Assert.False(c.Panel.ActiveSelf);
        Assert.Contains("The icon carousel has no server addresses set, so it fetches nothing and stays hidden.", w.Log.Lines);
    }
}
