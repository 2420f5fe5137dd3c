using Engine;
using Game.Analytics;
using Game.App;
using Game.Core.Autoplay;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Core.Run;
using Game.Core.Tables;
using Services.RemoteConfig;

namespace Game.Shell;

/// <summary>
/// The command-line scripted player: plays one level by a tap script (or levels one after another
/// by their plans) and writes the report. Taps given in seconds become step numbers here, once.
/// </summary>
public static class ScriptedPlayer
{
    public static int Run(World world, EngineHost host, GameOptions options)
    {
        List<int> tapSteps;
        try
        {
            tapSteps = options.Taps switch
            {
                null => [],
                "plan" => [],
                var t => [.. ScriptedRun.ParseTaps(t).Select(RunSteps.Of)],
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"TwinLanes: {e.Message}");
            return 2;
        }
        ApplyRemoteConfig(world);
        LaunchBookkeeping.StartWithoutStartScene(world);
        RunLinks.Instance.DeferFirstLevel = true;
        world.Scenes.Load(GameScenes.MainScene);
        var frames = ScriptedFrames.From(options);
        host.RunFrame(frames.Next());
        if (options.Autoplay || options.Levels != null)
        {
            int code = options.Autoplay
                ? AutoplaySession.Run(world, host, options, window: !options.Headless, frames.Next)
                : PlayLevels(world, host, options, options.Levels!.Value, frames);
            LaunchBookkeeping.FinishUploads(world, host);
            return code;
        }
        // A level that cannot be played is a failed request, not a run: no report, status 2.
        if (LevelProblem(world, options) is { } problem)
        {
            Console.Error.WriteLine($"TwinLanes: {problem}");
            return 2;
        }
        var run = ScriptedRun.Start(world, new ScriptedRunSetup
        {
            PlanTaps = options.Taps == "plan",
            Level = options.Level ?? 1,
            LevelFile = options.LevelFile,
            StartCarLv = options.StartCarLv,
            FinalCarLv = options.FinalCarLv,
            TapSteps = tapSteps,
            Seed = options.Seed,
        });
        int count = 0;
        while (!host.QuitRequested && (options.Frames <= 0 || count < options.Frames))
        {
            host.RunFrame(frames.Next());
            count++;
            if (options.Frames <= 0 && run.Ended) break;
        }
        var report = run.Report();
        world.Log.Info($"Scripted run: {report.ToJson()}");
        // After the report, which the frames of the wait would change (its step count).
        LaunchBookkeeping.FinishUploads(world, host);
        if (options.Report != null)
        {
            try
            {
                File.WriteAllText(options.Report, report.ToJson() + Environment.NewLine);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"TwinLanes: --report '{options.Report}' cannot be written: {e.Message}");
                return 2;
            }
        }
        return 0;
    }

    /// <summary>
    /// Levels <paramref name="range"/> one after another in this one world, each by its plan (in the
    /// order given: a range written high to low plays downwards), one report line per level.
    /// </summary>
    private static int PlayLevels(World world, EngineHost host, GameOptions options, (int First, int Last) range, ScriptedFrames frames)
    {
        TextWriter? report = null;
        try
        {
            if (options.Report != null) report = new StreamWriter(options.Report, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"TwinLanes: --report '{options.Report}' cannot be written: {e.Message}");
            return 2;
        }
        using (report)
        {
            int step = range.First <= range.Last ? 1 : -1;
            int count = 0;
            for (int lv = range.First; lv != range.Last + step && !host.QuitRequested; lv += step)
            {
                if (!LevelFiles.TryLoad(lv, out _))
                {
                    Console.Error.WriteLine($"TwinLanes: level {lv} cannot be played: its file is missing or cannot be used");
                    return 2;
                }
                var run = ScriptedRun.Start(world, new ScriptedRunSetup { Level = lv, PlanTaps = true, Seed = options.Seed });
                while (!host.QuitRequested && !run.Ended && (options.Frames <= 0 || count < options.Frames))
                {
                    host.RunFrame(frames.Next());
                    count++;
                }
                var line = run.Report().ToJson();
                world.Log.Info($"Scripted run: {line}");
                report?.WriteLine(line);
                world.Destroy(run.GameObject);
                if (options.Frames > 0 && count >= options.Frames) break;
            }
        }
        return 0;
    }

    /// <summary>Why the level asked for cannot be played (its file is unreadable or cannot be built), or null.</summary>
    private static string? LevelProblem(World world, GameOptions options)
    {
        if (options.LevelFile is { } path)
        {
            string text;
            try
            {
                text = BoundedFile.ReadAllText(path, LevelFiles.MaxFileBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"--level-file '{path}' cannot be read: {e.Message}";
            }
            // Items left out are logged when the run loads the level.
            return LevelFiles.Read(text, _ => { }, out var error) == null
                ? $"--level-file '{path}' cannot be used: {error}"
                : null;
        }
        int lv = options.Level ?? 1;
        return LevelFiles.TryLoad(lv, out _) ? null : $"level {lv} cannot be played: its file is missing or cannot be used";
    }

    /// <summary>
    /// The scripted player skips the start scene, where the remote values are fetched: with a
    /// remote address set (a --config file can set "remoteConfig.url" to a JSON file of "cfg_"
    /// values) they are registered, fetched and activated here, before the level is set up.
    /// </summary>
    private static void ApplyRemoteConfig(World world)
    {
        var service = RemoteConfigService.Of(world);
        var defaults = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in RemoteConfigMgr.Defaults) defaults[k] = v;
        var ready = service.SetDefaultsAsync(defaults);
        if (world.Settings.Get("remoteConfig.url", "").Trim().Length == 0) return;
        var done = ready.ContinueWith(_ => service.FetchAndActivateAsync(), TaskScheduler.Default).Unwrap();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done.IsCompleted && DateTime.UtcNow < deadline) Thread.Sleep(5);
        if (done.IsCompletedSuccessfully && service.LastFetchStatus == LastFetchStatus.Success) world.Log.Info("Scripted run: remote values applied");
        else world.Log.Warning("Scripted run: remote values could not be applied; the built-in defaults stay");
    }
}
