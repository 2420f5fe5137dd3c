using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Game.App;
using Game.Core.Tables;

namespace Game.Core.Replays;

/// <summary>
/// Names the simulation this build runs: the physics library's version and a hash of the level
/// files and the tables a run reads. Two builds that simulate alike share it; a replay made by
/// another is refused rather than re-simulated into a mismatch. Made on first use, per world.
/// </summary>
public sealed class BuildFingerprint
{
    public string Text { get; }

    private BuildFingerprint(World world)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string part)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(part));
            sha.AppendData("\n"u8);
        }
        Add(PhysicsWorld.LibraryVersion);
        for (int lv = 1; lv <= LevelFiles.LevelCount; lv++)
            Add(world.Resources.Find<TextAsset>(LevelFiles.PathOf(lv))?.Text ?? "");
        Add(world.Resources.Find<TextAsset>(GameTables.LevelCarInfoPath)?.Text ?? "");
        Add(world.Resources.Find<TextAsset>(GameTables.CarInfoPath)?.Text ?? "");
        Text = Convert.ToHexStringLower(sha.GetHashAndReset().AsSpan(0, 16));
    }

    public static string Of(World world) => world.Module(static w => new BuildFingerprint(w)).Text;
}

/// <summary>What a replay must agree with in this build before it is played again: the version, the simulation, the level's table row.</summary>
public static class ReplayCheck
{
    /// <summary>Why this build cannot play <paramref name="r"/> again (one line), or null when it can. Main thread.</summary>
    public static string? Problem(Replay r, World world)
    {
        if (r.GameVersion != AppVersion.Text)
            return $"the replay is of game version {r.GameVersion}; this is version {AppVersion.Text}";
        var fingerprint = BuildFingerprint.Of(world);
        if (r.Fingerprint != fingerprint)
            return $"the replay was made by a build that simulates differently (fingerprint {r.Fingerprint}, this build {fingerprint})";
        string lv = r.Level.ToString(CultureInfo.InvariantCulture);
        if (!LevelsMgr.Instance.TryGetLvCarInfo(r.Level, out var row) || !LevelFiles.TryLoad(r.Level, out _))
            return $"level {lv} is not in this game's level table";
        if (row.init_car_lv != r.StartCarLv || row.final_car_lv != r.FinalCarLv)
            return $"level {lv} starts at car level {row.init_car_lv} with target {row.final_car_lv}; the replay says {r.StartCarLv} and {r.FinalCarLv}";
        return null;
    }
}
