/*
 * Exercises the browser opener, the analytics and attribution records, the configuration loader
 * and the composition root that installs the services. xUnit builds a new instance for each case,
 * so each has its own temporary folder, captured log and list of opened addresses. The constructor
 * makes a new runtime current, and the static code under test reports through it. Configuration
 * cases write a file, load it with a lambda in place of the environment, then check both the
 * values and the log. The last host-based tests start their own HeadlessHost and read the folder
 * once it is disposed.
 */
using System.Text.Json;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class FlowServicesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tidefolk-flow-").FullName;
    readonly CaptureLogSink log = new();
    readonly List<string> opened = new();

    public FlowServicesTests()
    {
        // BrowserOpener.Open takes nothing but the address, so it can reach this sink and this
        // opener only through the current runtime.
        var runtime = new EngineRuntime().MakeCurrent();
        runtime.LogSinks = [log];
        runtime.Application.urlOpener = opened.Add;
    }

    /// <summary>
    /// Runs after each case, passed or failed. The recursive delete removes a symbolic link itself
    /// and does not follow it, which matters for the link to /dev/zero made below.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData("https://tidefolk.example/privacy", "https://tidefolk.example/privacy")]
    [InlineData("http://example.org/a?b=c#d", "http://example.org/a?b=c#d")]
    [InlineData("HTTPS://EXAMPLE.ORG/", "https://example.org/")]
    [InlineData("http://Example.org:80/x/../y", "http://example.org/y")]
    [InlineData("https://example.org", "https://example.org/")]
    public void Web_addresses_are_opened_in_their_normal_form(string url, string passed)
    {
        Assert.True(BrowserOpener.Open(url));
        Assert.Equal(new[] { passed }, opened);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The rows cover other schemes, text with no scheme, a missing host, credentials, a space, a
    /// line break, and empty or null input.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("mailto:a@example.org")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.org")]
    [InlineData("https://")]
    [InlineData("https://user:pw@example.org/")]
    [InlineData("https://example.org/ --new-window")]
    [InlineData("https://example.org/\nrm -rf ~")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused_with_a_warning(string? url)
    {
        Assert.False(BrowserOpener.Open(url));
        Assert.Empty(opened);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains("only http and https", line.message);
        // Matters for the row with a line break: the warning must stay one log line even when the
        // refused address holds two.
        Assert.DoesNotContain('\n', line.message);
    }

    [Fact]
    public void Analytics_appends_one_json_line_per_event_to_the_data_folder()
    {
        var analytics = new LocalAnalytics(dir);
        analytics.ProgressionEvent(ProgressionStatus.Start, "Game");
        analytics.ProgressionEvent(ProgressionStatus.Fail, "Game");
        var again = new LocalAnalytics(dir); // a later launch appends
        again.ProgressionEvent(ProgressionStatus.Start, "Game");

        var lines = File.ReadAllLines(Path.Combine(dir, LocalAnalytics.FileName));
        Assert.Equal(3, lines.Length);
        // Each line is parsed on its own, so an event spread over two lines, or two events on one,
        // would throw here.
        var statuses = lines.Select(l => JsonDocument.Parse(l).RootElement).Select(e =>
            (e.GetProperty("event").GetString()!, e.GetProperty("status").GetString()!, e.GetProperty("progression").GetString()!)).ToArray();
        Assert.Equal(new[] { ("progression", "start", "Game"), ("progression", "fail", "Game"), ("progression", "start", "Game") }, statuses);
    }

    [Fact]
    public void A_failing_analytics_file_warns_once_and_keeps_the_game_going()
    {
        // A plain file in the place of the folder makes the writes fail whatever the user's
        // permissions are.
        File.WriteAllText(Path.Combine(dir, "blocker"), "");
        var analytics = new LocalAnalytics(Path.Combine(dir, "blocker")); // a file where the folder should be
        analytics.ProgressionEvent(ProgressionStatus.Start, "Game");
        analytics.ProgressionEvent(ProgressionStatus.Fail, "Game");
        // Both events stay in the in-memory record although neither reached the disk, while the
        // two failures give one warning between them.
        Assert.Equal(2, analytics.Record.Lines.Count);
        Assert.Equal(1, log.Lines.Count(l => l.level == LogLevel.Warning));
    }

    const string Key = "AbCdEfGhIjKlMnOpQrStUv"; // 22 letters and digits

    [Fact]
    public void The_attribution_key_comes_from_configuration_and_is_never_written()
    {
        // The lambda passed to Load answers null for each name, as an environment with nothing
        // set, so both values can come only from this file.
        File.WriteAllText(Path.Combine(dir, GameConfig.FileName), $"{{\"attributionDevKey\":\"{Key}\",\"privacyPolicyUrl\":\"https://example.org/p\"}}");
        var config = GameConfig.Load(dir, _ => null);
        Assert.Equal(Key, config.attributionDevKey);
        Assert.Equal("https://example.org/p", config.privacyPolicyUrl);

        var attribution = new LocalAttribution(dir);
        attribution.Initialize(config.attributionDevKey, null);
        attribution.StartService();
        Assert.True(attribution.hasKey);
        Assert.True(attribution.started);

        var written = File.ReadAllText(Path.Combine(dir, LocalAttribution.FileName));
        // The start entry is checked first: without it, an empty record would pass the search for
        // the key.
        Assert.Contains("\"start\"", written);
        Assert.DoesNotContain(Key, written);
        Assert.DoesNotContain(log.Lines, l => l.message.Contains(Key));
    }

    [Fact]
    public void The_environment_wins_over_the_file()
    {
        File.WriteAllText(Path.Combine(dir, GameConfig.FileName), "{\"attributionDevKey\":\"fromfile\"}");
        var config = GameConfig.Load(dir, name => name == GameConfig.AttributionKeyVariable ? Key : null);
        Assert.Equal(Key, config.attributionDevKey);
    }

    /// <summary>
    /// An absent key is a normal setup and only informs; a malformed one warns. The last row has
    /// the right length, 22, and fails on its hyphen alone.
    /// </summary>
    [Theory]
    [InlineData(null, "no developer key", LogLevel.Info)]
    [InlineData("", "no developer key", LogLevel.Info)]
    [InlineData("short", "malformed", LogLevel.Warning)]
    [InlineData("AbCdEfGhIjKlMnOpQrSt-v", "malformed", LogLevel.Warning)]
    public void A_missing_or_malformed_key_is_reported_without_quoting_it(string? key, string expected, LogLevel level)
    {
        var attribution = new LocalAttribution(null);
        attribution.Initialize(key, null);
        attribution.StartService();
        Assert.False(attribution.hasKey);
        var line = Assert.Single(log.Lines);
        Assert.Equal(level, line.level);
        Assert.Contains(expected, line.message);
        // A null or empty key leaves nothing to search for.
        if (!string.IsNullOrEmpty(key)) Assert.DoesNotContain(key, line.message);
    }

    [Fact]
    public void A_corrupt_configuration_file_is_ignored_with_a_warning_that_does_not_quote_it()
    {
        // The closing brace is left out, so the JSON does not parse although the whole key stands
        // in it. A warning that repeated the file's text would give the key away.
        File.WriteAllText(Path.Combine(dir, GameConfig.FileName), "{\"attributionDevKey\": \"" + Key + "\"");
        var config = GameConfig.Load(dir, _ => null);
        Assert.Null(config.attributionDevKey);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.DoesNotContain(Key, line.message);
    }

    [Fact]
    public void A_run_started_without_the_composition_root_is_told_so_at_the_first_service()
    {
        // No Configure is passed, so no services are installed, and the getter must name the call
        // that is needed rather than return null.
        using (var bare = HeadlessHost.Start(new HostOptions { DataDir = dir }))
        {
            var e = Assert.Throws<InvalidOperationException>(() => GameServices.analytics);
            Assert.Contains("TidefolkGame.Configure", e.Message);
            Assert.Throws<InvalidOperationException>(() => GameManager.instance);
        }
        // Checked after the host is disposed, so that a write during shutdown would be caught too.
        Assert.False(File.Exists(Path.Combine(dir, LocalAnalytics.FileName)), "a run without the composition root wrote a record");
    }

    [Fact]
    public void Through_the_composition_root_the_services_write_into_the_run_s_data_folder()
    {
        using (var host = HeadlessHost.Start(new HostOptions { DataDir = dir, Configure = TidefolkGame.Configurer() }))
        {
            GameServices.analytics.ProgressionEvent(ProgressionStatus.Start, "Game");
            Assert.Equal(Path.GetFullPath(dir), GameServices.dataDir);
        }
        Assert.Single(File.ReadAllLines(Path.Combine(dir, LocalAnalytics.FileName)));
        // The second run has no DataDir, which shows that the first run's folder is not carried
        // over.
        using (var memoryOnly = HeadlessHost.Start(new HostOptions { Configure = TidefolkGame.Configurer() }))
        {
            Assert.Null(GameServices.dataDir); // a new run, prefs in memory: nothing on disk
        }
    }

    [Theory]
    [InlineData("HTTPS://Example.ORG:443/privacy", null, "https://example.org/privacy", false)]
    [InlineData("javascript:alert(1)", null, null, true)]
    [InlineData("file:///etc/passwd", null, null, true)]
    [InlineData("https://user:pw@example.org/", null, null, true)]
    [InlineData(null, "ftp://example.org/p", null, true)]
    [InlineData(null, "http://example.org/a/../p", "http://example.org/p", false)]
    [InlineData("https://example.org/file", "https://example.org/env", "https://example.org/env", false)] // the environment wins
    public void The_privacy_address_is_taken_only_as_a_web_address_and_in_its_normal_form(string? fromFile, string? fromEnvironment, string? expected, bool warns)
    {
        // Rows with a null fromFile write no file at all. The one among them with a good
        // environment address expects no warning, so a missing file must be silent.
        if (fromFile != null) File.WriteAllText(Path.Combine(dir, GameConfig.FileName), $"{{\"privacyPolicyUrl\":\"{fromFile}\"}}");
        var config = GameConfig.Load(dir, name => name == GameConfig.PrivacyUrlVariable ? fromEnvironment : null);
        Assert.Equal(expected, config.privacyPolicyUrl);
        Assert.Equal(warns ? 1 : 0, log.Lines.Count(l => l.level == LogLevel.Warning));
        // These are pieces of the refused addresses; the warning may not repeat them.
        Assert.DoesNotContain(log.Lines, l => l.message.Contains("alert") || l.message.Contains("passwd") || l.message.Contains("pw@"));
    }

    /// <summary>
    /// Opening a pipe blocks until a writer comes, and /dev/zero has no end. The large file is
    /// valid JSON followed by 3 &lt;&lt; 20 = 3,145,728 spaces, so its key would load if it were
    /// read whole; a null key shows that it was not.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("dev-zero-link")]
    [InlineData("too-large")]
    public void A_config_file_that_is_no_file_to_read_is_ignored_at_once_with_one_warning(string kind)
    {
        // Elsewhere the case passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(dir, GameConfig.FileName);
        switch (kind)
        {
            case "fifo": HostileFiles.MakeFifo(path); break;
            case "dev-zero-link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: File.WriteAllText(path, $"{{\"attributionDevKey\":\"{Key}\"}}" + new string(' ', 3 << 20)); break;
        }
        var config = HostileFiles.Within(() => GameConfig.Load(dir, _ => null), "reading the configuration");
        Assert.Null(config.attributionDevKey);
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.message.Contains(GameConfig.FileName));
    }
}
