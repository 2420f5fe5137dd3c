using Engine;
using Game.App;
using Game.Core.Common;

namespace Game.Shell;

/// <summary>Builds the world the game runs in: settings, data folder, log, store and resources.</summary>
public static class GameBootstrap
{
    public const string AppName = "twinlanes";
    public const string Title = "Twin Lanes";

    /// <summary>The package id when the settings name none ("app.packageId").</summary>
    public const string PackageId = "com.twinlanes.game";

    /// <summary>Environment variables named this prefix + key override settings.</summary>
    public const string EnvironmentPrefix = "TWINLANES_";

    public static string UserAgent => $"TwinLanes/{AppVersion.Text}";

    /// <summary>The packaged icon pictures (Resources/Icons, made by the content builder), smallest first.</summary>
    public static IReadOnlyList<string> IconFiles()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Icons");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "twinlanes-*.png").OrderBy(f => new FileInfo(f).Length).ToList() : [];
    }

    /// <summary>The log file's name in the logs folder, one per session (the last ten kept).</summary>
    public const string LogName = "game";

    /// <summary>The folders the game writes to: the user's XDG folders, or everything in --data-dir.</summary>
    public static DataFolder Folders(GameOptions options) =>
        options.DataDir != null ? new DataFolder(options.DataDir) : DataFolder.ForUser(AppName);

    public static World CreateWorld(GameOptions options, ILogSink? extraSink = null)
    {
        var data = Folders(options);
        var moved = OldFolderMove.Run(data);
        var logFile = LogRotation.StartSession(data.Logs, LogName, out var rotationProblem);
        // A verification's only output is its verdict: the log goes to its file alone.
        var fileSink = new ConsoleFileLogSink(logFile, console: !options.Verify);
        var log = new Logger(extraSink == null ? fileSink : new TeeLogSink(fileSink, extraSink));
        log.Info($"{AppVersion.Line} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, {(System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported ? "JIT" : "native code")})");
        foreach (var (level, line) in moved) log.Write(level, line);
        if (rotationProblem != null) log.Warning(rotationProblem);

        var settings = LoadSettings(options, data, log);
        var store = OpenStore(data, log);
        var world = new World(new WorldOptions
        {
            Log = log,
            DataFolder = data,
            Settings = settings,
            Store = store,
            Device = new DesktopDevice(settings, log, PackageId),
            AppId = PackageId,
            UserAgent = UserAgent,
            ResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources"),
            HttpTimeout = HttpTimeout(settings, log),
        });
        TellPlayerWhenSavingFails(world, store);
        GameRoot.Begin(world);
        GameBindings.Bind(world);
        GameAudio.Bind(world, new EngineGameAudio(world));
        // Stored display and motion settings reach the host before its first frame.
        DesktopSettings.Of(world);
        VibrationShake.Of(world);
        log.Info(data.OneFolder ? $"Data folder: {data.Root}" : $"Data folder: {data.Root}; settings in {data.Config}, logs in {data.Logs}, caches in {data.Cache}");
        GameScenes.Register(world);
        return world;
    }

    /// <summary>The setting "http.timeoutSeconds": 1 to 600 seconds, otherwise 15 (with one warning).</summary>
    public static TimeSpan HttpTimeout(Settings settings, Logger log) =>
        TimeSpan.FromSeconds(settings.GetDouble("http.timeoutSeconds", 15, 1, 600, log));

    /// <summary>Shipped defaults, then the user's file, then --config, then environment variables.</summary>
    public static Settings LoadSettings(GameOptions options, DataFolder data, Logger log)
    {
        var s = new Settings();
        s.LoadFile(Path.Combine(AppContext.BaseDirectory, "settings.json"), log);
        s.LoadFile(Path.Combine(data.Config, "settings.json"), log);
        if (options.ConfigFile != null) s.LoadFile(options.ConfigFile, log, required: true);
        s.LoadEnvironment(EnvironmentPrefix);
        if (options.ShowFps) s.Set(FpsOverlay.SettingKey, "true");
        return s;
    }

    /// <summary>A store that cannot keep progress (opened in memory, or a write failed) is told to the player once.</summary>
    private static void TellPlayerWhenSavingFails(World world, IKeyValueStore store)
    {
        var notices = PlayerNotices.Of(world);
        if (store is SqliteKeyValueStore file) file.SaveFailed += _ => notices.Post(PlayerNotices.SaveFailed);
        else notices.Post(PlayerNotices.SaveFailed);
    }

    private static IKeyValueStore OpenStore(DataFolder data, Logger log)
    {
        try
        {
            return new SqliteKeyValueStore(Path.Combine(data.Root, "prefs.db"), log);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Key-value store unavailable ({e.Message}); progress of this session will not be kept");
            return new MemoryKeyValueStore();
        }
    }
}
