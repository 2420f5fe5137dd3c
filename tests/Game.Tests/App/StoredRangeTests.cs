/*
 * Writes bad values straight into a world's store, past the property setters, and checks what the
 * preferences read back, what is logged and what stays stored. The theory takes its rows from
 * OutOfRange and reads each key through Read; the other two tests build a world of their own, one
 * over a SQLite file and one that plays a level. xUnit makes a new instance for each row, so every
 * row gets a fresh world and log.
 */
using Engine;
using Game.App;
using Game.Core.Common;
using Game.Tests.Run;
using Microsoft.Data.Sqlite;

namespace Game.Tests.App;

/// <summary>
/// Stored values out of their key's range (a hand edit, another version): each reads as the nearest
/// valid value or the default with one warning, and the file keeps what it holds.
/// </summary>
public sealed class StoredRangeTests : IDisposable
{
    private readonly TestWorld _g = TestWorld.New().WithDataFolder().WithCalendar().Start();

    /// <summary>
    /// Pins the upper bound behind the MergeOutMaxCarLv rows: a stored 1000 reads as 131 and the
    /// warning says "1 to 131".
    /// </summary>
    public StoredRangeTests() => _g.Prefs.HighestCarLevel = () => 131;

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Columns: key, stored value, expected reading as text, expected part of the warning. Most
    /// numbers move to the nearest bound (1000 becomes 149), but week 60 reads as -1 and language
    /// 99 as 10, which are defaults. The nickname is 20 letters with three combining marks each, so
    /// 80 code points, and its expected reading is the four-letter text "null".
    /// </summary>
    public static TheoryData<string, object, string, string> OutOfRange => new()
    {
        { "CurrentLevel", -5, "1", "(-5, not 1 to 149); 1 is used" },
        { "CurrentLevel", 1000, "149", "(1000, not 1 to 149); 149 is used" },
        { "MergeOutMaxCarLv", 1000, "131", "(1000, not 1 to 131); 131 is used" },
        { "MergeOutMaxCarLv", 0, "1", "(0, not 1 to 131); 1 is used" },
        { "CurrentShowLevel", -1, "1", "1 is used" },
        { "PlayerCoin", -30, "0", "0 is used" },
        { "PlayerCurrentWeek", 60, "-1", "(60, not 1 to 54); -1 is used" },
        { "GameLanguage", 99, "10", "(99, not 0 to 42); 10 (the device's language) is used" },
        { "RecordDistance", -4f, "0", "0 is used" },
        { "RecordDistance", 3e9f, "1000000", "1000000 is used" },
        { "PlayerAdValue", -1f, "0", "0 is used" },
        { "PlayerCountry", "france", "", "('france', not three capital letters); none is used" },
        { "PlayerNickname", string.Concat(Enumerable.Repeat("a\u0301\u0301\u0301", 20)), "null", "(80 code points, not well-formed text of at most 64); null is used" },
    };

    /// <summary>
    /// A row with a new key needs an arm here, or the theory throws.
    /// </summary>
    private static string Read(PlayerPrefsManager p, string key) => key switch
    {
        "CurrentLevel" => p.CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "MergeOutMaxCarLv" => p.MergeOutMaxCarLv.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "CurrentShowLevel" => p.CurrentShowLevel.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "PlayerCoin" => p.PlayerCoin.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "PlayerCurrentWeek" => p.PlayerCurrentWeek.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "GameLanguage" => p.GameLanguage.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "RecordDistance" => p.RecordDistance.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "PlayerAdValue" => p.PlayerAdValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "PlayerCountry" => p.PlayerCountry,
        "PlayerNickname" => p.PlayerNickname,
        _ => throw new ArgumentException(key),
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_stored_value_out_of_range_reads_as_the_nearest_valid_one_with_one_line_and_stays_stored(string key, object stored, string read, string line)
    {
        // The boxed type picks the setter; a row holding a double or a long would fail the string
        // cast.
        switch (stored)
        {
            case int i: _g.Store.SetInt(key, i); break;
            case float f: _g.Store.SetFloat(key, f); break;
            default: _g.Store.SetString(key, (string)stored); break;
        }
        Assert.Equal(read, Read(_g.Prefs, key));
        // The second read shows the warning is not repeated, since Assert.Single below allows one
        // line for the key.
        Assert.Equal(read, Read(_g.Prefs, key));
        var said = Assert.Single(_g.Log.Lines, l => l.Contains($"'{key}'", StringComparison.Ordinal));
        Assert.Contains(line, said, StringComparison.Ordinal);
        Assert.EndsWith("and the file is kept", said, StringComparison.Ordinal);
        Assert.True(_g.Store.HasKey(key));
    }

    [Fact]
    public void A_binary_player_id_is_kept_aside_byte_for_byte_and_a_new_one_made()
    {
        var path = Path.Combine(_g.Data!.Root, "prefs.db");
        // Opening the store once creates the prefs table that the raw INSERT needs.
        new SqliteKeyValueStore(path, new Logger()).Dispose();
        // Without pooling, disposing the connection really closes the file.
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // FF never occurs in UTF-8, so a copy that passed through text would not come back as
            // these three bytes.
            cmd.CommandText = "INSERT INTO prefs(key, kind, value) VALUES('PlayerGuid', 2, x'00FF10')";
            cmd.ExecuteNonQuery();
        }
        // The store logs to _g.Log, while the warning is looked for in the new game's own log.
        using var store = new SqliteKeyValueStore(path, new Logger(_g.Log));
        using var game = TestWorld.New().WithStore(store).WithDataFolder().WithCalendar().Start();
        var id = game.Prefs.PlayerGuid;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        // The new id must be kept, not made afresh on each read.
        Assert.Equal(id, game.Prefs.PlayerGuid);
        Assert.Contains(game.Log.Lines, l => l.Contains("'PlayerGuid' is out of range (not a text, not a UUID)", StringComparison.Ordinal));
        // Closed before another connection reads the file. The using declaration disposes it again
        // at the end, after game, so a second Dispose must do no harm.
        store.Dispose();
        using var check = new SqliteConnection($"Data Source={path};Pooling=False");
        check.Open();
        using var read = check.CreateCommand();
        read.CommandText = "SELECT hex(value) FROM prefs WHERE key = 'PlayerGuid_Unusable'";
        Assert.Equal("00FF10", read.ExecuteScalar());
    }

    [Fact]
    public void A_stored_level_below_one_plays_level_one_and_the_finish_stores_level_two()
    {
        using var run = new RunWorld();
        run.World.Store.SetInt("CurrentLevel", -5);
        run.PlayByPlan(PlayerPrefsManager.Instance().CurrentLevel);
        Assert.Equal(GameState.Finished, run.Play.GameState);
        Assert.Equal(1, run.Play.PlayingLv);
        // Read from the store directly, with no range applied: counting on from the stored -5
        // would show -4 here.
        Assert.Equal(2, run.World.Store.GetInt("CurrentLevel"));
    }
}
