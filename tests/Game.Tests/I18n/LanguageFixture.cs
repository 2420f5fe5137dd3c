using System.Globalization;
using Engine;
using Game.I18n;
using Game.Tests.App;
using Game.Tests.Core;

namespace Game.Tests.I18n;

/// <summary>The shipped language table, read once for every test that only reads it.</summary>
internal static class ShippedLanguages
{
    public static readonly string Path = System.IO.Path.Combine(TestWorld.ShippedResources(), "Data", "GameLanguageConfig.json");

    public static readonly Lazy<Languages> Table = new(() =>
        global::Game.Core.Tables.GameTables.Parse<Languages>(File.ReadAllText(Path), out var error) ?? throw new InvalidOperationException(error));

    /// <summary>Registers the shipped table in the world's resources.</summary>
    public static void Register(World world) => world.Resources.Register(new TextAsset(LanguageMgr.TablePath, Path));

    /// <summary>A game world with the shipped table and a device of the given culture.</summary>
    public static TestWorld Game(string deviceCulture = "en-US")
    {
        var g = TestWorld.New().WithDataFolder().WithCalendar().Start();
        g.Device.SystemCulture = CultureInfo.GetCultureInfo(deviceCulture);
        Register(g.World);
        LanguageMgr.LoadLanguage();
        return g;
    }
}
