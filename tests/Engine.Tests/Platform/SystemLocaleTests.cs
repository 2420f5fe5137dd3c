/*
 * Checks how the system language is derived from POSIX locale names and environment variables, and
 * how a device setting overrides it. ToCulture is tested on single names, Read on made-up
 * environments supplied by Env, and DesktopDevice on top of both.
 */
using System.Globalization;
using Engine;

namespace Engine.Tests.Platform;

public sealed class SystemLocaleTests
{
    /// <summary>
    /// A name that is not listed yields the default tuple, whose Value is null, just as for an
    /// unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// The encoding after the dot is dropped. The latin modifier becomes a script subtag
    /// (sr-Latn-RS), while euro leaves no trace. C and POSIX give the invariant culture, whose name
    /// is empty; that is a valid result and differs from null.
    /// </summary>
    [Theory]
    [InlineData("zh_TW.UTF-8", "zh-TW")]
    [InlineData("pt_BR.utf8", "pt-BR")]
    [InlineData("sr_RS@latin", "sr-Latn-RS")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("sv", "sv")]
    [InlineData("C", "")]
    [InlineData("POSIX", "")]
    [InlineData("C.UTF-8", "")]
    public void Posix_names_become_cultures(string posix, string culture) =>
        Assert.Equal(culture, SystemLocale.ToCulture(posix)!.Name);

    [Theory]
    [InlineData("1234")]
    [InlineData("en_US*")]
    public void Names_that_are_no_language_tag_give_none(string posix) => Assert.Null(SystemLocale.ToCulture(posix));

    [Fact]
    public void The_variables_count_in_the_order_gettext_reads_them()
    {
        // LANGUAGE first (its first usable entry), then LC_ALL, LC_MESSAGES and LANG.
        Assert.Equal("ja", SystemLocale.Read(Env(("LANGUAGE", "1234:ja:de"), ("LC_ALL", "fr_FR.UTF-8"), ("LANG", "en_US.UTF-8"))).Name);
        Assert.Equal("fr-FR", SystemLocale.Read(Env(("LC_ALL", "fr_FR.UTF-8"), ("LC_MESSAGES", "it_IT"), ("LANG", "en_US.UTF-8"))).Name);
        Assert.Equal("it-IT", SystemLocale.Read(Env(("LC_MESSAGES", "it_IT"), ("LANG", "en_US.UTF-8"))).Name);
        Assert.Equal("ru-RU", SystemLocale.Read(Env(("LANG", "ru_RU.UTF-8"))).Name);
        // Under the C locale (or none) gettext ignores LANGUAGE.
        Assert.Equal("", SystemLocale.Read(Env(("LANGUAGE", "ja"), ("LANG", "C.UTF-8"))).Name);
        // No locale variable is set here, so the result is the current UI culture and LANGUAGE has
        // no say.
        Assert.Equal(CultureInfo.CurrentUICulture.Name, SystemLocale.Read(Env(("LANGUAGE", "ja"))).Name);
    }

    [Fact]
    public void The_device_language_setting_wins_and_a_bad_one_is_logged()
    {
        var sink = new CaptureLogSink();
        var log = new Logger(sink);
        var settings = new Settings();
        settings.Set("device.language", "es-MX");
        Assert.Equal("es-MX", new DesktopDevice(settings, log, "com.example.app").SystemCulture.Name);
        settings.Set("device.language", "???");
        var device = new DesktopDevice(settings, log, "com.example.app");
        // The fallback reads the environment of the machine running the test, so the expected name
        // is computed and not written out.
        Assert.Equal(SystemLocale.Read().Name, device.SystemCulture.Name);
        Assert.Contains(sink.Lines, l => l.Contains("device.language '???' is not a culture name; using the system language", StringComparison.Ordinal));
    }
}
