/*
 * Checks resource lookup, layered settings, data folder paths and log line formatting against real
 * files. The constructor builds a small resource tree in a temporary folder, the tests add their
 * own settings files beside it, and Dispose deletes the whole folder. Log output goes to a
 * CaptureLogSink where a test has to see what was reported.
 */
namespace Engine.Tests.Platform;

public sealed class ResourceAndSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own folder
    /// and parallel runs cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"res-{Guid.NewGuid():N}");

    public ResourceAndSettingsTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Data", "Levels"));
        // Starts with a byte order mark, which the loaded text must no longer contain.
        File.WriteAllText(Path.Combine(_dir, "Data", "Levels", "Lv1.json"), "\uFEFF{\"Units\":[]}");
        File.WriteAllText(Path.Combine(_dir, "Data", "Levels", "Lv2.json"), "{}");
        File.WriteAllText(Path.Combine(_dir, "Data", "notes.md"), "ignored");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Resources_are_found_by_path_with_either_separator_and_missing_ones_are_named()
    {
        var log = new CaptureLogSink();
        var res = new ResourceLibrary(_dir, new Logger(log));
        Assert.Equal("{\"Units\":[]}", res.Load<TextAsset>("Data/Levels/Lv1")!.Text);
        // Backslashes, a leading slash and different letter case must all lead to the same cached
        // object, not just to equal text.
        Assert.Same(res.Load<TextAsset>("Data\\Levels\\Lv1"), res.Load<TextAsset>("/data/levels/LV1"));
        Assert.Equal(["Data/Levels/Lv1", "Data/Levels/Lv2"], res.LoadAll<TextAsset>("Data").Select(a => a.Path));
        Assert.Null(res.Load<TextAsset>("Data/Levels/Lv150"));
        Assert.Contains(log.Lines, l => l.Contains("Resource not found: Data/Levels/Lv150", StringComparison.Ordinal));
        // The path exists but holds text, so asking for another asset type gives null.
        Assert.Null(res.Load<ImageAsset>("Data/Levels/Lv1"));
        var e = Assert.Throws<ResourceNotFoundException>(() => res.Require<TextAsset>("UIPrefab\\UIStart"));
        Assert.Equal("UIPrefab/UIStart", e.ResourcePath);

        // An asset registered in code replaces the one read from disk under the same path, even
        // after that one has been loaded.
        res.Register(TextAsset.FromText("Data/Levels/Lv1", "{\"Units\":[1]}"));
        Assert.Equal("{\"Units\":[1]}", res.Load<TextAsset>("Data/Levels/Lv1")!.Text);
    }

    [Fact]
    public void Settings_layers_override_in_order_and_secrets_are_masked()
    {
        var file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, """{ "rank": { "host": "127.0.0.1", "port": 3306, "password": "from-file" }, "ads": { "sdkKey": "k" } }""");
        var s = new Settings();
        s.LoadJson("""{ "rank": { "host": "shipped", "database": "rank" } }""");
        s.LoadFile(file, new Logger());
        // After the prefix is removed, a single underscore becomes a dot and a double one a
        // literal underscore: AD__UNIT_ID is read as ad_unit.id. OTHER lacks the prefix.
        s.LoadEnvironment("APP_", new Dictionary<string, string?> { ["APP_RANK_HOST"] = "env-host", ["APP_AD__UNIT_ID"] = "u1", ["OTHER"] = "x" });
        Assert.Equal("env-host", s.Get("rank.host"));
        Assert.Equal(3306, s.GetInt("rank.port", 0));
        // Only the first layer has this key, so later layers must merge key by key and not replace
        // the whole rank section.
        Assert.Equal("rank", s.Get("rank.database"));
        Assert.Equal("u1", s.Get("ad_unit.id"));
        var described = string.Join("\n", s.Describe());
        Assert.DoesNotContain("from-file", described, StringComparison.Ordinal);
        Assert.Contains("rank.password=***", described, StringComparison.Ordinal);
        Assert.Contains("ads.sdkKey=***", described, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_or_missing_settings_file_is_reported_and_ignored()
    {
        var log = new CaptureLogSink();
        var s = new Settings();
        var file = Path.Combine(_dir, "broken.json");
        File.WriteAllText(file, "{ not json");
        s.LoadFile(file, new Logger(log));
        // required makes the absent file count as an error; with the unparsable one that gives the
        // two errors expected below.
        s.LoadFile(Path.Combine(_dir, "absent.json"), new Logger(log), required: true);
        Assert.Empty(s.Keys);
        Assert.Equal(2, log.ErrorCount);
    }

    [Theory]
    [InlineData("saves/prefs.db", true)]
    [InlineData("../outside.txt", false)]
    [InlineData("cache/../../outside.txt", false)]
    [InlineData("/etc/passwd", false)]
    public void Data_paths_stay_inside_the_data_folder(string relative, bool allowed)
    {
        var data = new DataFolder(Path.Combine(_dir, "data"));
        // The third case goes down one folder and up two, so it ends outside the root although it
        // starts with an ordinary folder name.
        if (allowed) Assert.StartsWith(data.Root, data.PathFor(relative), StringComparison.Ordinal);
        else Assert.Throws<ArgumentException>(() => data.PathFor(relative));
    }

    [Fact]
    public void Log_lines_are_single_lines()
    {
        var sink = new CaptureLogSink();
        // Assert.Single also proves that one Error call with embedded line breaks stays one log
        // entry.
        new Logger(sink).Error("first\nsecond\r\nthird");
        Assert.Equal("first|second | third", Assert.Single(sink.Lines));
    }
}
