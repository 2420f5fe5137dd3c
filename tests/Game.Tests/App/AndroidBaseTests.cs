/*
 * Checks that the AndroidBase calls reach a Java class that is looked up by name in the world's
 * registry. One test registers a recorder under that name and compares method names and argument
 * order. The others use the helper the world registers itself, which answers from the test
 * device's settings and notes opened addresses there.
 */
using Game.App;
using Services.Platform;

namespace Game.Tests.App;

public sealed class AndroidBaseTests : IDisposable
{
    private readonly TestWorld _g = TestWorld.New().WithDataFolder().WithCalendar().Start();

    public void Dispose() => _g.Dispose();

    private sealed class RecordingClass : IJavaClass
    {
        public List<(string Method, object?[] Args)> Calls { get; } = new();

        /// <summary>
        /// Copies the arguments, so later changes to the list cannot alter the record. Only the two
        /// queries the test reads need an answer; other methods give null.
        /// </summary>
        public object? CallStatic(string method, IReadOnlyList<object?> args)
        {
            Calls.Add((method, args.ToArray()));
            return method switch { "IsLaterTo19" => true, "getISO3Country" => "NZL", _ => null };
        }
    }

    [Fact]
    public void Each_operation_calls_its_method_with_the_arguments_in_the_helpers_order()
    {
        var rec = new RecordingClass();
        // Takes the place of the desktop helper already registered under this name, so it has to
        // happen before the first call.
        JavaClassRegistry.Of(_g.World).Register("com.game.pyxolt.androidbase.AndroidBase", rec);

        Assert.Equal("NZL", AndroidBase.GetISO3Country());
        AndroidBase.SetVibrator(5);
        AndroidBase.JumpToMarketByPackageName("com.example.app", true);
        // The last two arguments change places on the way: 2, 77 here arrives as 77, 2.
        // ShowHourNotification does the same.
        AndroidBase.ShowNotification("tick", "title", "text", 2, 77);
        AndroidBase.ShowHourNotification("tick", "title", "text", 3, 78);
        AndroidBase.CancelNotifyById(77);
        Assert.True(AndroidBase.IsLaterTo19());
        AndroidBase.CopyText("hello");

        // Arguments are compared as joined text, so true appears as "True", and a number could not
        // be told from the same digits in a string.
        Assert.Equal(
            [
                ("getISO3Country", ""),
                ("setVibrator", "5"),
                ("JumpToMarketByPackageName", "com.example.app,True"),
                ("SetNotification", "tick,title,text,77,2"),
                ("SetHourNotification", "tick,title,text,78,3"),
                ("CancelPendingNotification", "77"),
                ("IsLaterTo19", ""),
                ("CopyString", "hello"),
            ],
            rec.Calls.Select(c => (c.Method, string.Join(",", c.Args))));
    }

    [Fact]
    public void The_desktop_helper_is_registered_under_the_class_name_and_answers_with_a_country()
    {
        // The country comes from the device's culture: de-DE gives DEU as the three-letter code
        // and DE as the two-letter one.
        _g.Device.SystemCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("DEU", AndroidBase.GetISO3Country());
        Assert.Equal("DE", AndroidBase.GetCountry());
    }

    [Fact]
    public void The_store_page_of_the_app_opens_at_the_configured_address()
    {
        AndroidBase.JumpToMarketByPackageName("com.twinlanes.game", true);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.twinlanes.game"], _g.Device.Opened);
    }

    [Fact]
    public void A_missing_class_or_method_fails_at_the_call()
    {
        var reg = JavaClassRegistry.Of(_g.World);
        Assert.Throws<TypeLoadException>(() => reg.Open("com.example.Missing"));
        using var c = reg.Open(AndroidBase.fullClassName);
        Assert.Throws<MissingMethodException>(() => c.CallStatic("noSuchMethod"));
        // The method exists but does not take a text; arguments that do not fit are reported as a
        // missing method too.
        Assert.Throws<MissingMethodException>(() => c.CallStatic("setVibrator", "five"));
    }
}
