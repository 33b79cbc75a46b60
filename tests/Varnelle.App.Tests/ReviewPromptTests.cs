/*
 * Checks when the review prompt appears by launching the app again and again over one DeviceData,
 * which keeps the launch counter and the don't-ask mark between runs. Each launch is disposed
 * before the stored values are read from disk or the next launch begins. Seeding the counter with
 * 4 makes the next launch the fifth, so the tests of the answers can skip the first four.
 */
using Varnelle.App.Shell;
using Varnelle.App.Tests.Fixtures;

namespace Varnelle.App.Tests;

/// <summary>The review prompt over launches of the app on one device; each launch is a fresh run on the same data.</summary>
public sealed class ReviewPromptTests
{
    static readonly StoreLinks Links = new("https://store.example.org/menu", "https://store.example.org/listing?id=com.app.varnelle");

    static AppDevice Launch(DeviceData data)
    {
        // Registers known links, so a test can compare the opened address exactly.
        var app = data.Launch(null, r => r.Services.Register(Links));
        app.Frames(2);
        return app;
    }

    /// <summary>Launches the app once and reports whether the prompt showed.</summary>
    static bool LaunchAndLook(DeviceData data)
    {
        using var app = Launch(data);
        return app.Shows("PopUpScreen");
    }

    [Fact]
    public void The_prompt_shows_on_the_fifth_counted_launch_and_not_now_starts_the_count_again()
    {
        using var data = new DeviceData();
        for (var launch = 1; launch <= 4; launch++)
        {
            Assert.False(LaunchAndLook(data), $"launch {launch}");
            Assert.Equal(launch, data.StoredOnDisk()[PersistedKeys.AppCounter]);
        }
        using (var fifth = Launch(data))
        {
            Assert.True(fifth.Shows("PopUpScreen"));
            // It stays up over the next scene until answered.
            fifth.WaitForScene(SceneNames.Register);
            Assert.True(fifth.Shows("PopUpScreen"));
            fifth.Tap("ReviewNoButton");
            Assert.False(fifth.Shows("PopUpScreen"));
            // The key is removed rather than left at 5, so the next four launches count 1 to 4
            // again and the one after them shows the prompt.
            Assert.False(fifth.Runtime.Store.Has(PersistedKeys.AppCounter));
            Assert.Empty(fifth.Links.Opened);
        }
        for (var launch = 1; launch <= 4; launch++) Assert.False(LaunchAndLook(data), $"launch {launch} after not now");
        Assert.True(LaunchAndLook(data));
    }

    [Fact]
    public void Yes_opens_the_store_listing_and_a_prompt_left_unanswered_never_returns()
    {
        using var data = new DeviceData();
        data.Seed((PersistedKeys.AppCounter, 4));
        using (var app = Launch(data))
        {
            app.Tap("ReviewYesButton");
            // Compares the whole list, so the review address must be opened exactly once and
            // nothing else with it.
            Assert.Equal([Links.ReviewStoreUrl], app.Links.Opened);
            Assert.False(app.Shows("PopUpScreen"));
        }
        Assert.False(data.StoredOnDisk().ContainsKey(PersistedKeys.AppCounter));

        data.Seed((PersistedKeys.AppCounter, 4));
        Assert.True(LaunchAndLook(data)); // closed without an answer
        Assert.False(LaunchAndLook(data));
        // From the seeded 4, the first launch counts 5 and shows the prompt, the second counts 6
        // and does not: an ignored prompt leaves the counter running past five.
        Assert.Equal(6, data.StoredOnDisk()[PersistedKeys.AppCounter]);
    }

    [Fact]
    public void Never_stops_the_prompt_and_the_counting_for_good()
    {
        using var data = new DeviceData();
        data.Seed((PersistedKeys.AppCounter, 4));
        using (var app = Launch(data))
        {
            app.Tap("ReviewDontAskButton");
            Assert.False(app.Shows("PopUpScreen"));
        }
        var disk = data.StoredOnDisk();
        Assert.Equal(1, disk[PersistedKeys.DontAsk]);
        Assert.False(disk.ContainsKey(PersistedKeys.AppCounter));
        // Six launches go one past the five that would bring the prompt back if counting had
        // merely restarted.
        for (var launch = 0; launch < 6; launch++) Assert.False(LaunchAndLook(data));
        Assert.False(data.StoredOnDisk().ContainsKey(PersistedKeys.AppCounter));
    }
}
