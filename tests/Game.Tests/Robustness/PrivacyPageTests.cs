/*
 * Checks where the start screen's privacy line leads, using a test device that records opened
 * documents and opened addresses in separate lists. Each opening test builds a world with its own
 * privacy.url and expects an entry in exactly one list. The last test reads the shipped page
 * itself.
 */
using Engine;
using Game.App;
using Game.Tests.Core;
using Game.UI.Screens;

namespace Game.Tests.Robustness;

/// <summary>The privacy line on the start screen leads somewhere with the shipped settings.</summary>
public sealed class PrivacyPageTests
{
    private static TestWorld NewWorld(string privacyUrl) =>
        TestWorld.New().WithShippedResources().WithSettings(s => s.Set("privacy.url", privacyUrl)).Start();

    [Fact]
    public void With_no_address_set_the_shipped_privacy_page_opens()
    {
        using var sim = NewWorld("");
        var device = sim.Device;
        Assert.True(UIStart.OpenPrivacyPolicy(sim.World));
        var page = Assert.Single(device.OpenedDocuments);
        // The recorded path must exist on disk, since recording it does not prove that the page is
        // shipped.
        Assert.True(File.Exists(page), page);
        Assert.Empty(device.Opened);
    }

    [Fact]
    public void A_set_address_opens_in_the_browser_instead()
    {
        using var sim = NewWorld("https://example.org/privacy");
        var device = sim.Device;
        Assert.True(UIStart.OpenPrivacyPolicy(sim.World));
        Assert.Equal(["https://example.org/privacy"], device.Opened);
        Assert.Empty(device.OpenedDocuments);
    }

    /// <summary>
    /// The list is written by hand: a new kept file or address setting must be added here as well
    /// as to the page for this test to cover it.
    /// </summary>
    [Fact]
    public void The_page_names_every_file_the_game_keeps_and_every_address_it_sends_to()
    {
        var page = File.ReadAllText(Path.Combine(TestWorld.ShippedResources(), UIStart.ShippedPrivacyPage));
        foreach (var thing in new[]
                 {
                     "prefs.db", "logs/game.log", "analytics/", "screenshots/", "window.json", "cache/",
                     "rank.host", "analytics.collector.url", "remoteConfig.url", "promotion.url", "analytics.enabled",
                 })
            Assert.Contains(thing, page, StringComparison.Ordinal);
    }
}
