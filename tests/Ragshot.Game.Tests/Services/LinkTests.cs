/*
 * Tests the menu's link buttons and the install event without opening a browser. Menu builds a
 * scene holding only the links, swaps the launcher for a Recorder, and returns both with the
 * buttons it finds. Tests then click or call the handlers and compare the addresses that reached
 * the launcher with the analytics events. An address must pass the UrlOpener before the Recorder
 * sees it, so a refused link leaves the list empty.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Services;

/// <summary>Link buttons report their clicks and open only what the opener allows; the install event comes once.</summary>
public sealed class LinkTests
{
    private sealed class Recorder : IUrlLauncher
    {
        public readonly List<string> Opened = new();
        public void Launch(string address) => Opened.Add(address);
    }

    /// <summary>
    /// The caller must dispose the returned host.
    /// </summary>
    private static (HeadlessHost host, Recorder opened, rateus links, List<UiButton> buttons) Menu(Action<BuildSettings> configure)
    {
        var list = GameBuild.CreateEmptyBuildList();
        rateus? links = null;
        list.SetRecipe(GameBuild.MainMenuScene, s =>
        {
            var canvas = Canvas.Create(s, "links", 1280, 720);
            links = LinkButtons.Build(s, canvas.Transform, new Vector2(0.5f, 0), new Vector2(0, 40));
        });
        var host = new HeadlessHost(list, configure: o => { o.ScreenWidth = 1280; o.ScreenHeight = 720; });
        // Settings go in before the scene loads, because the recipe reads them to decide which
        // buttons to make.
        configure(host.Engine.Service<BuildSettings>());
        var rec = new Recorder();
        host.Engine.Service<UrlOpener>().Launcher = rec;
        host.LoadScene(0);
        host.Frame();
        return (host, rec, links!, host.Scene.FindComponents<UiButton>());
    }

    private static void Configured(BuildSettings b)
    {
        b.StoreHost = "play.google.com";
        b.AppId = "com.example.ragshot";
        b.DeveloperId = "Example Dev";
        b.PrivacyPolicy = "https://www.example.org/privacy";
        b.AllowedHosts = ["play.google.com", "www.example.org"];
    }

    [Fact]
    public void Three_rate_clicks_send_0_1_and_2_and_open_the_store_page_three_times()
    {
        var (host, opened, _, buttons) = Menu(Configured);
        // This declares a real local named _, unlike the discard above, so the host is disposed
        // when the test ends.
        using var _ = host;
        var rate = buttons.Single(b => b.Object.CompareTag(Tags.RateUs));
        for (var i = 0; i < 3; i++) host.Click(rate);

        var events = host.Engine.Service<AnalyticsService>().Recent;
        // The number sent is the count of earlier clicks, so the first click reports 0 and the
        // third 2.
        Assert.Equal([0, 1, 2], events.Select(e => (int)e.Data["newrateusclicks"]!));
        Assert.All(events, e => Assert.Equal("newrateusclicked", e.Name));
        Assert.Equal(3, opened.Opened.Count);
        Assert.All(opened.Opened, a => Assert.Equal("https://play.google.com/store/apps/details?id=com.example.ragshot", a));
    }

    [Fact]
    public void The_privacy_button_sends_nothing_and_the_developer_page_goes_to_the_store()
    {
        var (host, opened, links, _) = Menu(Configured);
        using var _ = host;
        links.privacypolicy();
        links.developerpage();
        // The space in the developer's name must arrive escaped as %20.
        Assert.Equal(["https://www.example.org/privacy", "https://play.google.com/store/apps/dev?id=Example%20Dev"], opened.Opened);
        Assert.Equal(["developerclick"], host.Engine.Service<AnalyticsService>().Recent.Select(e => e.Name));
    }

    [Fact]
    public void Pages_the_build_leaves_empty_get_no_button_and_a_hostile_one_opens_nothing()
    {
        var (host, opened, _, buttons) = Menu(b =>
        {
            b.Twitter = "file:///etc/passwd";
            // The page's usual host is allowed, yet the link is still refused for its scheme. The
            // click is reported all the same, since the event does not depend on the page opening.
            b.AllowedHosts = ["twitter.com"];
        });
        using var _ = host;
        var only = Assert.Single(buttons);
        host.Click(only);
        Assert.Empty(opened.Opened);
        Assert.Equal(["newTwitterclicks"], host.Engine.Service<AnalyticsService>().Recent.Select(e => e.Name));
        Assert.True(host.Log.Contains("link refused (not https)"));
    }

    [Fact]
    public void The_install_event_is_sent_once_per_installation()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragshot-install-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both runs share one data directory, as two starts of the same installation would.
            // Each loads the menu twice, so the event must survive neither a reload nor a restart
            // as a second copy. The host is disposed at the end of each pass, before the next one
            // uses the directory.
            for (var run = 0; run < 2; run++)
            {
                var list = GameBuild.CreateEmptyBuildList();
                list.SetRecipe(GameBuild.MainMenuScene, s => ServiceRigs.InstallCheck(s));
                using var host = new HeadlessHost(list, dataDir: dir);
                host.LoadScene(0);
                host.RunFrames(2);
                host.LoadScene(0);
                host.RunFrames(2);
                var events = host.Engine.Service<AnalyticsService>().Recent;
                if (run == 0)
                {
                    var e = Assert.Single(events);
                    Assert.Equal("amazon_check_custom", e.Name);
                    Assert.Equal(0, e.Data["amazon_check_custom"]);
                }
                else Assert.Empty(events);
                // The stored mark is 1 after both runs; it is what keeps the second from sending
                // again.
                Assert.Equal(1, host.Engine.Prefs.GetInt(StoredKeys.Amazon));
            }
            // The event file is read after both runs and must hold one entry in total, not one for
            // each run.
            Assert.Single(AnalyticsService.Read(Path.Combine(dir, AnalyticsService.FileName)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
