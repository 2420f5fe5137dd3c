/*
 * Follows a language choice from the device's culture name to a code, from the code to a table
 * column, and from there into a text element on screen. The manager is reached through a static
 * instance, so the tests that use it start a world and load a table before any lookup; the shared
 * fixture does both and sets the device culture. A language set in the preferences takes
 * precedence over the device, which is consulted only while none is stored. The last tests step
 * the host, because a setting writes its text during a frame.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;
using Game.I18n;
using Game.Tests.App;

namespace Game.Tests.I18n;

public sealed class LocalisationTests
{
    /// <summary>
    /// Chinese is split by script or region: TW, HK, MO and Hant give the traditional code, a bare
    /// "zh" the simplified one. An underscore works as a separator, the older codes "iw" and "in"
    /// are still understood, and both written forms of Norwegian share one code. A language without
    /// a code, such as Swahili, gives Unknown instead of failing.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", LanguageCode.ChineseSimplified)]
    [InlineData("zh-SG", LanguageCode.ChineseSimplified)]
    [InlineData("zh-Hans", LanguageCode.ChineseSimplified)]
    [InlineData("zh", LanguageCode.ChineseSimplified)]
    [InlineData("zh-TW", LanguageCode.ChineseTraditional)]
    [InlineData("zh-HK", LanguageCode.ChineseTraditional)]
    [InlineData("zh-MO", LanguageCode.ChineseTraditional)]
    [InlineData("zh-Hant", LanguageCode.ChineseTraditional)]
    [InlineData("zh_TW", LanguageCode.ChineseTraditional)]
    [InlineData("en-US", LanguageCode.English)]
    [InlineData("en-GB", LanguageCode.English)]
    [InlineData("sv-SE", LanguageCode.Swedish)]
    [InlineData("pt-BR", LanguageCode.Portuguese)]
    [InlineData("pt-PT", LanguageCode.Portuguese)]
    [InlineData("es-MX", LanguageCode.Spanish)]
    [InlineData("ar-EG", LanguageCode.Arabic)]
    [InlineData("he-IL", LanguageCode.Hebrew)]
    [InlineData("iw", LanguageCode.Hebrew)]
    [InlineData("in", LanguageCode.Indonesian)]
    [InlineData("nb-NO", LanguageCode.Norwegian)]
    [InlineData("nn", LanguageCode.Norwegian)]
    [InlineData("sr-Latn-RS", LanguageCode.SerboCroatian)]
    [InlineData("hr-HR", LanguageCode.SerboCroatian)]
    [InlineData("ja-JP", LanguageCode.Japanese)]
    [InlineData("ko-KR", LanguageCode.Korean)]
    [InlineData("th-TH", LanguageCode.Thai)]
    [InlineData("ru-RU", LanguageCode.Russian)]
    [InlineData("uk-UA", LanguageCode.Ukrainian)]
    [InlineData("be-BY", LanguageCode.Belarusian)]
    [InlineData("fo", LanguageCode.Faroese)]
    [InlineData("eu-ES", LanguageCode.Basque)]
    [InlineData("af-ZA", LanguageCode.Afrikaans)]
    [InlineData("sw-KE", LanguageCode.Unknown)]
    [InlineData("hi-IN", LanguageCode.Unknown)]
    [InlineData("", LanguageCode.Unknown)]
    public void Device_cultures_map_to_the_numbering(string culture, LanguageCode code) =>
        Assert.Equal(code, DeviceLanguage.FromName(culture));

    [Fact]
    public void The_invariant_culture_of_a_C_locale_is_unknown_and_reads_English()
    {
        using var g = ShippedLanguages.Game();
        // The culture is swapped after the table was loaded, which still takes effect because the
        // language is worked out when it is read.
        g.Device.SystemCulture = CultureInfo.InvariantCulture;
        Assert.Equal(42, g.Prefs.GameLanguage);
        Assert.Equal("Loading", LanguageMgr.Instance().GetLanguageStrByEnglishStr("Loading"));
    }

    /// <summary>
    /// Codes such as 6 and 31 lie within the numbering and still read English; -1 and 99 lie
    /// outside it and must do the same without throwing.
    /// </summary>
    [Theory]
    [InlineData(1, "Arabic")]
    [InlineData(3, "Belarusian")]
    [InlineData(10, "English")]
    [InlineData(6, "English")]
    [InlineData(31, "English")]
    [InlineData(35, "English")]
    [InlineData(38, "English")]
    [InlineData(5, "English")]
    [InlineData(42, "English")]
    [InlineData(-1, "English")]
    [InlineData(99, "English")]
    [InlineData(22, "Japanese")]
    [InlineData(34, "Spanish")]
    [InlineData(40, "ChineseSimplified")]
    [InlineData(41, "ChineseTraditional")]
    [InlineData(26, "Norwegian")]
    [InlineData(39, "Vietnamese")]
    public void A_code_reads_its_column_and_codes_without_one_read_English(int code, string column)
    {
        var unit = new LanguageUnit();
        // Each column property is filled with its own name, so the text returned tells which
        // column was read: code 22 must give "Japanese". This needs a settable property named
        // after each enum value, or the lookup by name yields null and the test throws.
        foreach (var c in Enum.GetValues<LanguageColumn>()) typeof(LanguageUnit).GetProperty(c.ToString())!.SetValue(unit, c.ToString());
        Assert.Equal(column, unit.GetLanguageStr(code));
    }

    [Fact]
    public void Swedish_device_with_nothing_stored_shows_every_text_in_English()
    {
        using var g = ShippedLanguages.Game("sv-SE");
        Assert.Equal((int)LanguageCode.Swedish, g.Prefs.GameLanguage);
        // Comes after the preference was read, so it also shows that falling back to the device
        // stores nothing.
        Assert.False(g.Store.HasKey("GameLanguage"));
        var mgr = LanguageMgr.Instance();
        foreach (var u in mgr.LanguageConfig.Units)
        {
            // Without an argument the unit uses the current language, so this and the manager's
            // lookup by number must agree.
            Assert.Equal(u.English, u.GetLanguageStr());
            Assert.Equal(u.English, mgr.GetLanguageStrById(u.ID));
        }
    }

    [Fact]
    public void Without_a_stored_language_the_lookups_follow_the_device()
    {
        using var g = ShippedLanguages.Game("ja-JP");
        var mgr = LanguageMgr.Instance();
        Assert.Equal("読み込み中", mgr.GetLanguageStrByEnglishStr("Loading"));
        // No reload happens here: the next lookup alone picks up the new device language.
        g.Device.SystemCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("Lädt", mgr.GetLanguageStrByEnglishStr("Loading"));
        // Fixes the language the device has at this moment, German. The later switch to French
        // therefore changes neither the code, 15, nor the text.
        LanguageMgr.SetToDefaultLanguage();
        g.Device.SystemCulture = CultureInfo.GetCultureInfo("fr-FR");
        Assert.Equal(15, g.Prefs.GameLanguage);
        Assert.Equal("Lädt", mgr.GetLanguageStrByEnglishStr("Loading"));
    }

    [Fact]
    public void Unknown_row_numbers_and_English_texts_show_their_failure_texts()
    {
        using var g = ShippedLanguages.Game();
        // With a language other than English, a text that comes back unchanged was not found,
        // while a found one comes back in Russian.
        g.Prefs.GameLanguage = (int)LanguageCode.Russian;
        var mgr = LanguageMgr.Instance();
        Assert.Equal("9999 Error!", mgr.GetLanguageStrById(9999));
        Assert.Equal("-1 Error!", mgr.GetLanguageStrById(-1));
        Assert.Equal("Not in the table", mgr.GetLanguageStrByEnglishStr("Not in the table"));
        Assert.Equal("loading", mgr.GetLanguageStrByEnglishStr("loading")); // exact match only
        Assert.Equal("Загрузка", mgr.GetLanguageStrByEnglishStr("Loading"));
        // The number is taken from the table, so the test does not depend on how the rows are
        // numbered.
        int id = mgr.LanguageConfig.Units.First(u => u.English == "Loading").ID;
        Assert.Equal("Загрузка", mgr.GetLanguageStrById(id));
    }

    [Fact]
    public void A_table_with_holes_reads_empty_cells_and_first_rows_win()
    {
        using var g = TestWorld.New().WithDataFolder().WithCalendar().Start();
        // The table must be registered before the load below, which reads it from the world's
        // resources.
        g.World.Resources.Register(TextAsset.FromText(LanguageMgr.TablePath,
            """{ "Units": [ { "ID": 1, "English": "Go", "Spanish": "Ve" }, { "ID": 1, "English": "Go", "Spanish": "Second" }, { "ID": 2, "English": "Only English" } ] }"""));
        LanguageMgr.LoadLanguage();
        g.Prefs.GameLanguage = (int)LanguageCode.Spanish;
        var mgr = LanguageMgr.Instance();
        Assert.Equal("Ve", mgr.GetLanguageStrById(1));
        Assert.Equal("Ve", mgr.GetLanguageStrByEnglishStr("Go"));
        // Row 2 exists but has no Spanish cell. The result is empty and does not fall back to the
        // English text, which is why holes in a table matter.
        Assert.Equal("", mgr.GetLanguageStrById(2));
    }

    [Fact]
    public void A_missing_table_is_one_error_line_and_the_English_texts_show()
    {
        using var g = TestWorld.New().WithDataFolder().WithCalendar().Start();
        // No table was registered, and the load must not throw: the manager has to remain usable
        // for the lookups below.
        LanguageMgr.LoadLanguage();
        Assert.Equal("Level", LanguageMgr.Instance().GetLanguageStrByEnglishStr("Level"));
        Assert.Equal("3 Error!", LanguageMgr.Instance().GetLanguageStrById(3));
        // Checked after both lookups, so it also shows that they do not log the missing table
        // again.
        Assert.Single(g.Log.Lines, l => l.Contains("Table Data/GameLanguageConfig not found", StringComparison.Ordinal));
    }

    // ---- the text element's setting --------------------------------------------------

    private static (Text Text, LanguageSetting Setting) Element(TestWorld g, string initial)
    {
        // The setting shares an object with its text and names no other target, so it fills that
        // text. Callers set its row or English text before the first step.
        var canvas = Canvas.Create(g.World, "Canvas");
        var rt = canvas.GetComponent<RectTransform>()!.CreateChild("Label", sizeDelta: new Vector2(400, 100));
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = initial;
        var setting = rt.GameObject.AddComponent<LanguageSetting>();
        return (text, setting);
    }

    [Fact]
    public void A_setting_fills_its_text_and_fills_it_again_in_the_frame_after_a_change()
    {
        using var g = ShippedLanguages.Game();
        var (text, setting) = Element(g, "");
        setting.EnglishStr = "Loading";
        g.Host.Step();
        Assert.Equal("Loading", text.Value);
        // 10 is the code that reads the English column.
        Assert.Equal(10, setting.CurLanguage);

        g.Prefs.GameLanguage = (int)LanguageCode.Arabic;
        // Nothing is called on the setting itself; it notices the changed preference during this
        // step.
        g.Host.Step();
        Assert.Equal("جارٍ التحميل", text.Value);
        // The language tag is written along with the text, so the element is laid out by the rules
        // of the new language.
        Assert.Equal("ar", text.Language);
        Assert.Equal(1, setting.CurLanguage);

        // By row number, with a number after the text.
        setting.LanguageID = LanguageMgr.Instance().LanguageConfig.Units.First(u => u.English == "Level").ID;
        // EnglishStr still says "Loading", so getting the text of "Level" below shows that a row
        // number goes before it. The suffix is appended as it stands and brings its own space.
        setting.Suffix = " 7";
        g.Prefs.GameLanguage = (int)LanguageCode.Thai;
        g.Host.Step();
        Assert.Equal("ด่าน 7", text.Value);
    }

    [Fact]
    public void An_unset_setting_leaves_its_element_alone()
    {
        using var g = ShippedLanguages.Game();
        var (text, setting) = Element(g, "Kept as it is");
        g.Host.Step();
        g.Prefs.GameLanguage = (int)LanguageCode.Japanese;
        g.Host.StepFrames(2);
        Assert.Equal("Kept as it is", text.Value);
        Assert.Null(text.Language);
        // The setting keeps following the language although it has nothing to write.
        Assert.Equal((int)LanguageCode.Japanese, setting.CurLanguage);
    }

    [Fact]
    public void A_setting_names_another_element_to_fill()
    {
        using var g = ShippedLanguages.Game("es-ES");
        var (text, _) = Element(g, "x");
        // This object has no text of its own, so the target has to be named. The setting beside
        // the text stays unset and does not write over the result.
        var other = g.World.CreateObject("Holder").AddComponent<LanguageSetting>();
        other.LanguageText = text;
        other.EnglishStr = "PLAY";
        g.Host.Step();
        Assert.Equal("JUGAR", text.Value);
    }
}
