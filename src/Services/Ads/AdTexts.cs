namespace Services.Ads;

/// <summary>
/// The words the house ads show, in one language: the headlines of the drawn creatives, the
/// headline of the studio's own pictures, the "Ad" mark, the full-screen ad's title and its
/// countdowns ("{0}" is the whole seconds left). The network knows no language table: the game
/// hands it these whenever its language changes, and <see cref="English"/> until then.
/// </summary>
public sealed record AdTexts(
    IReadOnlyList<string> Headlines,
    string StudioHeadline,
    string AdMark,
    string Advertisement,
    string RewardGranted,
    string RewardIn,
    string CloseIn,
    string? Language = null)
{
    public static readonly AdTexts English = new(
        [
            "Divide, merge and rush: new levels every week!",
            "Grow the biggest car on the road",
            "Top the weekly leaderboard",
            "Collect every car in the showroom",
        ],
        "More games from our studio",
        "Ad",
        "Advertisement",
        "Reward granted",
        "Reward in {0} s",
        "Close in {0} s");

    /// <summary>The headline of a creative: one of <see cref="Headlines"/> by number, or the studio's for -1.</summary>
    public string Headline(int index) =>
        index >= 0 && Headlines.Count > 0 ? Headlines[index % Headlines.Count] : StudioHeadline;
}
