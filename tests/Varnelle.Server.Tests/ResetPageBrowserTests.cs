/*
 * Drives the password reset page in headless Chromium against a server on loopback. A test gets
 * its link from LinkFor, which registers an account and takes the code from the reset mail, then
 * hands it to Visit, which opens the page, may submit passwords and returns what was last shown as
 * a Shown. The tests compare that record and, where a password is at stake, log in to see which
 * one now holds. The browser is a class fixture and is shared by the tests, while server and clock
 * are new for each test, so moving time in one cannot disturb another.
 */
using System.Net;
using PuppeteerSharp;
using Varnelle.App.Accounts;
using Varnelle.Server.Accounts;

namespace Varnelle.Server.Tests;

/// <summary>Debian's Chromium, headless, started once for the reset page's browser tests.</summary>
public sealed class HeadlessChromium : IAsyncLifetime
{
    /// <summary>The browser the system installed (./test.sh installs it); never one downloaded for the tests.</summary>
    public const string Executable = "/usr/bin/chromium";

    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the first test of the class.
    /// </summary>
    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Checked before the launch so that a missing browser fails with the way to install it.
        Assert.True(File.Exists(Executable), $"{Executable} is missing: ./test.sh installs Debian's chromium package");
        // Chromium refuses to run as root inside its sandbox; as any other user the sandbox stays on.
        var args = Environment.UserName == "root" ? new[] { "--no-sandbox" } : [];
        // The timeout is in milliseconds, so a slow machine has one minute to start the browser.
        Browser = await Puppeteer.LaunchAsync(new LaunchOptions { ExecutablePath = Executable, Headless = true, Args = args, Timeout = 60_000 });
    }

    public async Task DisposeAsync() => await Browser.DisposeAsync();
}

/// <summary>The reset page in a real browser, as a user opens it from the mail: its look, its rules and every way it ends.</summary>
public sealed class ResetPageBrowserTests(HeadlessChromium chromium) : IClassFixture<HeadlessChromium>, IAsyncLifetime
{
    /// <summary>
    /// Handed to the server at its start, so a test can outlive a reset code without waiting.
    /// </summary>
    readonly ManualClock clock = new();
    LoopbackServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(clock: clock);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// What the page showed at the end of a visit. Message is empty when the page has no message
    /// element, and HasForm tells whether the user can try again there.
    /// </summary>
    sealed record Shown(HttpStatusCode Status, string Title, string Message, bool HasForm, IReadOnlyList<string> Complaints);

    async Task<string> LinkFor(string name)
    {
        var email = name.ToLowerInvariant() + "@example.org";
        await server.RegisterVerifiedAsync(name, email, "old password");
        await server.PostAsync<ForgotPasswordResponse>(server.Endpoints.FORGOT_PASSWORD, new ForgotPasswordRequest { email = email });
        // Escaping keeps the code whole in the query, where a bare plus sign, for instance, would
        // be read as a space.
        return server.Endpoints.BASE_URL + "reset-password?code=" + Uri.EscapeDataString(await server.ReadCodeAsync(email, "reset"));
    }

    /// <summary>Opens the link at a phone's width, checks what every form shows, and submits the two passwords when given.</summary>
    async Task<Shown> Visit(string link, string? password = null, string? repeat = null, string? screenshot = null)
    {
        await using var page = await chromium.Browser.NewPageAsync();
        await page.SetViewportAsync(new ViewPortOptions { Width = 390, Height = 844, DeviceScaleFactor = 2, IsMobile = true, HasTouch = true });
        // Filled by the console handler below, which must be attached before GoToAsync or errors
        // raised during loading would be missed.
        var complaints = new List<string>();
        // Refusals by the Content-Security-Policy and other errors; a 400 answer's own line is expected.
        page.Console += (_, e) =>
        {
            if (e.Message.Type == ConsoleType.Error && !e.Message.Text.StartsWith("Failed to load resource", StringComparison.Ordinal))
                complaints.Add(e.Message.Text);
        };
        var response = await page.GoToAsync(link);
        // A link with a spent or expired code shows no form; the visit then goes straight to the
        // checks of the look and returns the first answer.
        if (await page.QuerySelectorAsync("form") is not null)
        {
            // The code is never shown or editable; the rules are there before anything is typed.
            Assert.Equal("hidden", await page.EvaluateExpressionAsync<string>("document.querySelector('input[name=code]').type"));
            Assert.Contains("at least 8 characters", await page.EvaluateExpressionAsync<string>("document.querySelector('.rules').innerText"));
            if (password is not null)
            {
                await page.TypeAsync("#password", password);
                // Without a separate repeat both fields get the same text, so a caller who passes
                // just a password cannot run into the mismatch rule.
                await page.TypeAsync("#repeat", repeat ?? password);
                // The wait starts before the click. Started after it, a quick answer could already
                // have arrived and the wait would run into its timeout.
                var navigation = page.WaitForNavigationAsync();
                await page.ClickAsync("button[type=submit]");
                // Replaces the answer to opening the link, so the returned status is that of the
                // submission.
                response = await navigation;
            }
        }
        // The app's look arrived despite the policy (its style sheet carries the nonce), and nothing overflows a phone.
        Assert.Equal("rgb(14, 16, 32)", await page.EvaluateExpressionAsync<string>("getComputedStyle(document.body).backgroundColor"));
        // A document wider than the window would scroll sideways; the window is the 390 pixels set
        // above.
        Assert.True(await page.EvaluateExpressionAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"));
        // The picture is for a person to look at; no test compares it. The fixed name means that a
        // later run overwrites it.
        if (screenshot is not null)
            await page.ScreenshotAsync(Path.Combine(Path.GetTempPath(), screenshot), new ScreenshotOptions { FullPage = true });
        // A page without a message gives an empty string here instead of a script error.
        var message = await page.EvaluateExpressionAsync<string>("document.querySelector('.message')?.innerText ?? ''");
        // The form is looked for again because a submission may have led to a page without one.
        return new(response.Status, await page.EvaluateExpressionAsync<string>("document.querySelector('h1').innerText"), message,
            await page.QuerySelectorAsync("form") is not null, complaints);
    }

    /// <summary>
    /// These names select the cases of the switch below. "expired code" has no case of its own and
    /// runs as the default, so a name added here needs a case or it will run as an expired code.
    /// </summary>
    public static TheoryData<string> Endings => new() { "mismatch", "weak password", "success", "reuse", "expired code" };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task The_page_ends_as_it_should(string ending)
    {
        var name = "Browser" + ending.Replace(" ", "");
        var link = await LinkFor(name);
        Shown shown;
        switch (ending)
        {
            // Both passwords are long enough, so their difference is the one rule broken. The form
            // stays for another try.
            case "mismatch":
                shown = await Visit(link, "a long new password", "a different one", screenshot: "varnelle-reset-mismatch.png");
                Assert.Equal((HttpStatusCode.BadRequest, PasswordResetPage.Mismatch, true), (shown.Status, shown.Message, shown.HasForm));
                break;
            // "short" has 5 characters where 8 are needed, and it goes into both fields, so length
            // alone is refused.
            case "weak password":
                shown = await Visit(link, "short");
                Assert.Equal((HttpStatusCode.BadRequest, "Password must have at least 8 characters.", true), (shown.Status, shown.Message, shown.HasForm));
                break;
            case "success":
                shown = await Visit(link, "a long new password", screenshot: "varnelle-reset-done.png");
                Assert.Equal((HttpStatusCode.OK, AccountMessages.ResetDone, false), (shown.Status, shown.Message, shown.HasForm));
                // The page's word is not enough: the login proves that the new password was
                // stored.
                Assert.Equal(BackendSuccess.True, (await server.LoginAsync(name, "a long new password")).success);
                break;
            case "reuse":
                // This visit spends the code. The second one just opens the same link and must
                // already find it refused, with no form to fill in.
                Assert.Equal(HttpStatusCode.OK, (await Visit(link, "a long new password")).Status);
                shown = await Visit(link);
                Assert.Equal((HttpStatusCode.BadRequest, AccountMessages.ResetInvalid, false), (shown.Status, shown.Message, shown.HasForm));
                Assert.Equal(BackendSuccess.True, (await server.LoginAsync(name, "a long new password")).success);
                break;
            default:
                // 31 minutes on the manual clock take the code past its life before the link is
                // first opened. Nothing was reset, so the old password must still log in.
                clock.Advance(TimeSpan.FromMinutes(31));
                shown = await Visit(link);
                Assert.Equal((HttpStatusCode.BadRequest, AccountMessages.ResetInvalid, false), (shown.Status, shown.Message, shown.HasForm));
                Assert.Equal(BackendSuccess.True, (await server.LoginAsync(name, "old password")).success);
                break;
        }
        Assert.Empty(shown.Complaints);
    }

    [Fact]
    public async Task The_form_at_a_phones_width()
    {
        // No password is given, so the visit ends on the untouched form.
        var shown = await Visit(await LinkFor("Screenshot"), screenshot: "varnelle-reset-form.png");
        Assert.Equal(("Choose a new password", true), (shown.Title, shown.HasForm));
        Assert.Empty(shown.Complaints);
    }
}
