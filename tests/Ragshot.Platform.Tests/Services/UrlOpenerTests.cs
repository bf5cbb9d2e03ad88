/*
 * Follows an address from UrlOpener's checks to the program that opens it. UrlOpener compares the
 * address with BuildSettings.AllowedHosts and passes an accepted one to its IUrlLauncher, so tests
 * set both before calling Open. Most of them use a Recorder, which starts no process; the last one
 * runs SystemUrlLauncher with a small script as the opener. One test covers BuildSettings alone,
 * which loads its values from JSON and builds the page addresses.
 */
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Services;

public sealed class UrlOpenerTests
{
    private sealed class Recorder : IUrlLauncher
    {
        public readonly List<string> Launched = new();
        /// <summary>
        /// When set, Launch throws this before recording, so a failed launch leaves the list empty.
        /// </summary>
        public Exception? Throw;
        public void Launch(string address)
        {
            if (Throw != null) throw Throw;
            Launched.Add(address);
        }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. Opener and settings are services of
    /// the same engine, so the hosts allowed here are the ones the opener checks.
    /// </summary>
    private static (HeadlessHost, UrlOpener, Recorder) Make()
    {
        var host = new HeadlessHost();
        host.Engine.Service<BuildSettings>().AllowedHosts = ["play.google.com", "www.example.org"];
        var opener = host.Engine.Service<UrlOpener>();
        var rec = new Recorder();
        opener.Launcher = rec;
        return (host, opener, rec);
    }

    public static TheoryData<string, string> Hostile => new()
    {
        { "file:///etc/passwd", "not https" },
        { "javascript:alert(1)", "not https" },
        { "http://play.google.com/store", "not https" },
        { "-x", "leading '-'" },
        { "--help https://play.google.com/", "white space" },
        { "https://play.google.com/a b", "white space" },
        { "https://play.google.com/a\tb", "white space" },
        { "https://play.google.com/\u0007", "control" },
        { "https://evil.example.com/", "not allowed" },
        { "https://play.google.com.evil.com/", "not allowed" },
        { "https://user:pw@play.google.com/", "user-info" },
        { "https://play.google.com@evil.com/", "user-info" },
        { "https://play.google.com/" + new string('a', 3000), "too long" },
        { "https://plаy.google.com/", "ASCII" }, // a Cyrillic a
        { "https://xn--ply-8cd.google.com/", "not allowed" },
        { "https://play.google.com\\@evil.com/", "backslash" },
        { "//play.google.com/", "" }, // a UNC path on some systems, relative on others
        { "", "no address" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_addresses_are_refused_and_start_nothing(string address, string reason)
    {
        var (host, opener, rec) = Make();
        using var _ = host;
        Assert.Equal(UrlOpenResult.Refused, opener.Open(address));
        Assert.Empty(rec.Launched);
        // An empty reason is contained in any message, so such a case only requires that some
        // refusal was logged.
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("link refused", StringComparison.Ordinal) && e.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void An_allowed_https_address_is_handed_on_as_one_normalised_argument()
    {
        var (host, opener, rec) = Make();
        using var _ = host;
        Assert.Equal(UrlOpenResult.Opened, opener.Open("https://PLAY.google.com/store/apps/details?id=a.b"));
        // Only the host changes to lower case; path and query arrive as given.
        Assert.Equal(["https://play.google.com/store/apps/details?id=a.b"], rec.Launched);
        Assert.Equal(1, opener.OpenedCount);
    }

    [Fact]
    public void A_launcher_that_fails_is_logged_and_reported_as_failed()
    {
        var (host, opener, rec) = Make();
        using var _ = host;
        // Process.Start raises this type when a program cannot be started. Open must turn it into
        // a result and a log entry instead of letting it reach the caller.
        rec.Throw = new System.ComponentModel.Win32Exception(2, "No such file or directory");
        Assert.Equal(UrlOpenResult.Failed, opener.Open("https://www.example.org/privacy"));
        Assert.True(host.Log.Contains("link could not be opened"));
        Assert.Equal(0, opener.OpenedCount);
    }

    [Fact]
    public void Build_settings_make_store_pages_and_keep_defaults_for_what_is_missing_or_broken()
    {
        using var host = new HeadlessHost();
        var settings = host.Engine.Service<BuildSettings>();
        var path = Path.Combine(host.DataDir, BuildSettings.FileName);
        File.WriteAllText(path, """
            { "adsGameId": "g-7", "storeHost": "play.google.com", "appId": "com.x y", "developerId": "",
              "facebook": 12, "twitter": "https://twitter.com/x", "allowedHosts": ["play.google.com", 3, ""] }
            """);
        // Each bad value falls back alone. The number given for facebook and the empty developerId
        // yield no page address, the entries 3 and "" drop out of the host list, and the space in
        // appId is escaped as %20.
        settings.Load(path);
        Assert.Equal("g-7", settings.AdsGameId);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.x%20y", settings.PageAddress(OutsidePage.RateUs));
        Assert.Equal("", settings.PageAddress(OutsidePage.Developer));
        Assert.Equal("", settings.PageAddress(OutsidePage.Facebook));
        Assert.Equal("https://twitter.com/x", settings.PageAddress(OutsidePage.Twitter));
        Assert.Equal(["play.google.com"], settings.AllowedHosts);

        File.WriteAllText(path, "{ broken");
        // A second host starts with untouched settings and an empty log; the first already holds
        // "g-7", which would hide whether the default is kept.
        var fresh = new HeadlessHost();
        using (fresh)
        {
            var s2 = fresh.Engine.Service<BuildSettings>();
            s2.Load(path);
            Assert.Equal(BuildSettings.DefaultAdsGameId, s2.AdsGameId);
            Assert.True(fresh.Log.Contains("build settings: cannot read"));
        }
    }

    [Fact]
    public void The_system_launcher_hands_the_address_to_the_opener_as_one_argument_without_a_shell()
    {
        // The fake opener relies on a shebang line and Unix file modes, so the test ends here on
        // Windows.
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "ragshot-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "fake-opener");
            var record = Path.Combine(dir, "args");
            // The script records its argument count and then each argument on its own line. An
            // address split in two would show as "2" followed by two lines.
            File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"" + record + "\"\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using var host = new HeadlessHost();
            host.Engine.Service<BuildSettings>().AllowedHosts = ["www.example.org"];
            var opener = host.Engine.Service<UrlOpener>();
            // Waiting for the script to exit ensures that the record is complete before it is
            // read.
            opener.Launcher = new SystemUrlLauncher { Program = script, WaitForExit = true };
            // Shell syntax in the query stays inert text.
            const string address = "https://www.example.org/p?a=1&b=$(touch%20x);c=`id`|d";
            Assert.Equal(UrlOpenResult.Opened, opener.Open(address));
            Assert.Equal(["1", new Uri(address).AbsoluteUri], File.ReadAllLines(record));
            Assert.False(File.Exists(Path.Combine(dir, "x")));

            // Here the failure comes from the system itself, since no program exists at that path.
            opener.Launcher = new SystemUrlLauncher { Program = Path.Combine(dir, "missing") };
            Assert.Equal(UrlOpenResult.Failed, opener.Open("https://www.example.org/"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
