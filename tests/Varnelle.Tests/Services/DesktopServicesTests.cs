/*
 * Checks the desktop implementations of crash reporting, link opening and settings, and how they
 * are registered with the runtime. The crash reporting tests construct the service directly with a
 * DSN, and the link test puts a recording shell script in place of the system's opener. The
 * settings test loads values through DesktopSettings.Load, then passes the accepted ones to
 * DesktopServices.Register and reads the services back from a real Runtime. The tests share no
 * fields, but the Sentry SDK they touch is state of the whole process.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Accounts;
using Varnelle.App.Platform;
using Varnelle.App.Shell;
using Varnelle.Desktop.Services;
using Varnelle.Desktop.Services.CrashReporting;
using Varnelle.Desktop.Services.Links;
using Varnelle.Desktop.Settings;
using Varnelle.Engine;
using Varnelle.Testing;

namespace Varnelle.Tests.Services;

public sealed class DesktopServicesTests
{
    /// <summary>
    /// No DSN, whether null or empty, means disabled, while one that is present but unusable is
    /// invalid. The rows take away one part at a time: the web scheme, the key, the project number.
    /// The last row shows that a path may stand before the project number.
    /// </summary>
    [Theory]
    [InlineData(null, CrashReportingStatus.UnavailableDisabled)]
    [InlineData("", CrashReportingStatus.UnavailableDisabled)]
    [InlineData("not a dsn", CrashReportingStatus.UnavailableInvalid)]
    [InlineData("ftp://key@127.0.0.1/1", CrashReportingStatus.UnavailableInvalid)]
    [InlineData("https://127.0.0.1/1", CrashReportingStatus.UnavailableInvalid)]
    [InlineData("https://key@127.0.0.1/", CrashReportingStatus.UnavailableInvalid)]
    [InlineData("https://key@127.0.0.1/abc", CrashReportingStatus.UnavailableInvalid)]
    [InlineData("https://key@127.0.0.1:9/42", CrashReportingStatus.Available)]
    [InlineData("http://key@127.0.0.1:9/reports/42", CrashReportingStatus.Available)]
    public async Task Crash_reporting_is_available_only_with_a_usable_dsn(string? dsn, CrashReportingStatus expected)
    {
        using var service = new SentryCrashReporting(dsn, "test", NullLogger.Instance);
        Assert.Equal(expected, await service.CheckAndFixPrerequisitesAsync());
        // Both unavailable states must refuse to start. The available rows are not started here,
        // which keeps the process-wide SDK off; the next test covers starting.
        if (expected != CrashReportingStatus.Available)
            Assert.Throws<InvalidOperationException>(service.InitializeDefaultInstance);
    }

    [Fact]
    public void With_a_dsn_crash_reporting_starts_once_and_stops_on_dispose()
    {
        var service = new SentryCrashReporting("http://key@127.0.0.1:9/42", "test", NullLogger.Instance);
        service.InitializeDefaultInstance();
        // The repeated call must neither throw nor change the outcome: a single Dispose afterwards
        // still has to switch the SDK off.
        service.InitializeDefaultInstance();
        Assert.True(service.IsRunning);
        Assert.True(Sentry.SentrySdk.IsEnabled);
        service.Dispose();
        Assert.False(service.IsRunning);
        Assert.False(Sentry.SentrySdk.IsEnabled);
    }

    [Fact]
    public void A_link_reaches_the_opener_as_one_argument_and_only_web_links_are_opened()
    {
        // The opener below is a shell script with Unix file modes, so on Windows the test ends
        // here and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("varnelle-links-");
        try
        {
            var record = Path.Combine(dir.FullName, "args");
            var opener = Path.Combine(dir.FullName, "opener.sh");
            // The arguments are written to a temporary name, each ended by a NUL, and then
            // renamed. A rename within one folder happens in one step, so once the record exists
            // it is complete and the wait below cannot read half of it.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\0' \"$@\" > '{record}.tmp' && mv '{record}.tmp' '{record}'\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var links = new DesktopLinkOpener(NullLogger.Instance, opener);

            // The list mixes other schemes, an option, plain text and an empty string. Open
            // reports a refusal by returning false, not by throwing.
            foreach (var refused in new[] { "file:///etc/passwd", "javascript:alert(1)", "--help", "not a link", "" })
                Assert.False(links.Open(refused), refused);
            Assert.False(File.Exists(record));

            // The query holds characters that a shell would act on. Passed through a shell, the
            // link would be cut at the semicolon and the rest run as a command.
            const string link = "https://store.example.org/app?id=com.app.varnelle&x=1;touch${IFS}pwned&y=$(id)";
            Assert.True(links.Open(link));
            FrameWait.Until(() => File.Exists(record), "the opener to run", pause: TimeSpan.FromMilliseconds(10));
            var args = File.ReadAllText(record).Split('\0', StringSplitOptions.RemoveEmptyEntries);
            // The opener gets the link as Uri writes it, with characters such as braces escaped,
            // so the expected value is built the same way instead of comparing with the raw text.
            Assert.Equal([new Uri(link).AbsoluteUri], args);
            Assert.False(File.Exists(Path.Combine(dir.FullName, "pwned")));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Settings_check_the_server_and_store_links_and_the_services_follow_them()
    {
        // The random name points to a file that does not exist, so settings stored on the machine
        // cannot leak into the results.
        var noFile = Path.Combine(Path.GetTempPath(), "varnelle-no-settings-" + Guid.NewGuid().ToString("N") + ".json");
        DesktopSettings Load(params (string Key, string Value)[] values) =>
            DesktopSettings.Load(values.ToDictionary(v => v.Key, v => (string?)v.Value), noFile);

        // These rows cover wrong schemes, a host with no scheme, and unknown mode names; each must
        // stop loading with a SettingsException instead of falling back to a default.
        Assert.Throws<SettingsException>(() => Load(("Server", "ftp://127.0.0.1:5150")));
        Assert.Throws<SettingsException>(() => Load(("Server", "127.0.0.1:5150")));
        Assert.Throws<SettingsException>(() => Load(("StoreLink", "file:///tmp/x")));
        Assert.Throws<SettingsException>(() => Load(("ReviewStoreUrl", "market:details")));
        Assert.Throws<SettingsException>(() => Load(("Antialiasing", "16x")));
        Assert.Throws<SettingsException>(() => Load(("Antialiasing", "4"))); // a number names no mode
        // Mode names are read without regard to case, and with no value given the mode is Shader.
        Assert.Equal(Antialiasing.Msaa, Load(("Antialiasing", "msaa")).Antialiasing);
        Assert.Equal(Antialiasing.Shader, Load().Antialiasing);

        var settings = Load(("Server", "http://127.0.0.1:5150"), ("StoreLink", "https://example.org/store"),
            ("ReviewStoreUrl", "https://example.org/listing?id=com.app.varnelle"), ("DataDirectory", Path.GetTempPath()));
        // Crash reporting has no DSN here, yet the service is still expected to be registered
        // below, so callers can ask for it and learn its state.
        Assert.Null(settings.CrashReportingDsn);
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = Directory.CreateTempSubdirectory("varnelle-services-").FullName });
        DesktopServices.Register(runtime, settings);
        // The login address is built from the Server setting, which shows that the setting reaches
        // the web services and not just the settings object.
        Assert.Equal("http://127.0.0.1:5150/api/varnelle/login", runtime.Services.Require<VarnelleWebservices>().LOGIN_API);
        Assert.Equal(new StoreLinks("https://example.org/store", "https://example.org/listing?id=com.app.varnelle"), runtime.Services.Require<StoreLinks>());
        Assert.NotNull(runtime.Services.Get<ICrashReporting>());
        Assert.NotNull(runtime.Services.Get<ILinkOpener>());
        Directory.Delete(runtime.Folders.Root, recursive: true);
    }
}
