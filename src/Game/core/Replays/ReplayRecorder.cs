using Engine;
using Game.Analytics;
using Game.App;
using Game.Core.Common;

namespace Game.Core.Replays;

/// <summary>
/// Writes a replay of every run played (not of a replay played again) when it ends. The end of a
/// run copies its inputs and checkpoints into buffers made once and hands them to a worker, which
/// makes the file and keeps it in the <see cref="ReplayStore"/>: the frame that ends a run
/// allocates nothing and waits for no disk. <see cref="LastRun"/> waits for the write.
/// </summary>
public sealed class ReplayRecorder : IThreadPoolWorkItem, IDisposable
{
    private readonly ReplayStore _store;
    private readonly Logger _log;
    private readonly RemoteConfigMgr _config;
    private readonly World _world;
    private readonly ManualResetEventSlim _idle = new(true);
    private string? _fingerprint;

    // The ended run, copied at its end for the worker.
    private readonly int[] _taps = new int[ReplayFile.MaxTaps];
    private int _tapCount;
    private readonly RunTrace _trace = new();
    private readonly double[] _remote = new double[RemoteConfigMgr.RunValueNames.Count];
    private int _level, _seed, _startCarLv, _finalCarLv, _skip;
    private bool _finished;
    private int _stars, _maxCarLv, _carLvAtFinish, _coins, _fuel, _steps;
    private float _rushDistance;
    private DateTime _playedAt;

    private volatile LastReplay? _last;

    /// <summary>The last run's kept replay: its file and level, and whether it finished.</summary>
    public sealed record LastReplay(string Path, int Level, bool Finished);

    private ReplayRecorder(World world)
    {
        _world = world;
        _store = ReplayStore.Of(world);
        _log = world.Log;
        _config = RemoteConfigMgr.Instance();
    }

    public static ReplayRecorder Of(World world) => world.Module(static w => new ReplayRecorder(w));

    /// <summary>
    /// The replay of the last run that ended, once written; null when none was kept (no run yet,
    /// the write failed, no data folder). Waits for a write under way (a few milliseconds). Main thread.
    /// </summary>
    public LastReplay? LastRun()
    {
        Flush();
        return _last;
    }

    /// <summary>Waits until the replay of the last run is written (or its write failed).</summary>
    public void Flush()
    {
        if (!_idle.Wait(TimeSpan.FromSeconds(10))) _log.Warning("Replay still being written after 10 s");
    }

    /// <summary>At a run's set-up: what every replay names (the build's fingerprint), worked out before play.</summary>
    internal void Prepare() => _fingerprint ??= BuildFingerprint.Of(_world);

    /// <summary>
    /// The run <paramref name="play"/> just ended: its inputs and checkpoints are copied now, within
    /// the step that ended it, and written by a worker. Main thread.
    /// </summary>
    internal void RunEnded(IRecordedRun play)
    {
        if (play.IsReplay || _store.Folder == null || _fingerprint == null) return;
        bool finished = play.GameState == GameState.Finished;
        if (play.EndSteps > ReplayFile.MaxSteps || play.TapSteps.Count > ReplayFile.MaxTaps)
        {
            // A rare run (twenty minutes from set-up, a wait included): said, not written as a file no reader takes.
            _log.Info($"Replay of level {play.PlayingLv} not kept: {play.EndSteps} steps and {play.TapSteps.Count} taps are more than a replay holds");
            return;
        }
        Flush();
        var taps = play.TapSteps;
        _tapCount = Math.Min(taps.Count, _taps.Length);
        for (int i = 0; i < _tapCount; i++) _taps[i] = taps[i];
        play.Trace.CopyTo(_trace);
        var held = _config.HeldRunValues;
        for (int i = 0; i < _remote.Length; i++) _remote[i] = held.TryGetValue(RemoteConfigMgr.RunValueNames[i], out var v) ? v : double.NaN;
        _level = play.PlayingLv;
        _seed = play.Seed;
        _startCarLv = play.StartCarLv;
        _finalCarLv = play.FinalCarLv;
        _skip = play.SkipStep;
        _finished = finished;
        _stars = play.Stars;
        _maxCarLv = play.LvMaxCarLv;
        _carLvAtFinish = play.CarLvAtEnd;
        _coins = play.TouchedCoinCount;
        _fuel = play.TouchedOilCount;
        _rushDistance = play.EndRushDistance;
        _steps = play.EndSteps;
        _playedAt = DateTime.UtcNow;
        _idle.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            var remote = new Dictionary<string, double>(StringComparer.Ordinal);
            for (int i = 0; i < _remote.Length; i++) remote[RemoteConfigMgr.RunValueNames[i]] = _remote[i];
            var result = new ReplayResult(_finished ? ReplayResult.Finished : ReplayResult.Failed, _stars, _maxCarLv, _carLvAtFinish,
                _coins, _fuel, _rushDistance, _steps);
            var replay = new Replay
            {
                GameVersion = AppVersion.Text, Fingerprint = _fingerprint!, Level = _level, Seed = _seed,
                StartCarLv = _startCarLv, FinalCarLv = _finalCarLv, Remote = remote, Taps = _taps[.._tapCount],
                SkipStep = _skip, Hashes = _trace.Texts(), PlayedAt = _playedAt, Result = result,
            };
            var path = _store.Save(replay, ReplayFile.Write(replay));
            _last = path == null ? null : new LastReplay(path, _level, _finished);
        }
        catch (Exception e)
        {
            _last = null;
            _log.Exception(e, "replay writer");
        }
        finally
        {
            _idle.Set();
        }
    }

    public void Dispose()
    {
        Flush();
        _idle.Dispose();
    }
}

/// <summary>What a replay records of a run that has just ended (the run controller implements it).</summary>
public interface IRecordedRun
{
    bool IsReplay { get; }
    GameState GameState { get; }
    int PlayingLv { get; }
    int Seed { get; }
    int StartCarLv { get; }
    int FinalCarLv { get; }
    IReadOnlyList<int> TapSteps { get; }
    int SkipStep { get; }
    RunTrace Trace { get; }
    int Stars { get; }
    int LvMaxCarLv { get; }
    int CarLvAtEnd { get; }
    int TouchedCoinCount { get; }
    int TouchedOilCount { get; }
    float EndRushDistance { get; }
    int EndSteps { get; }
}
