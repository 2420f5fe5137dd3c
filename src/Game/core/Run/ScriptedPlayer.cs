/*
 * Runs one level from the command line: parses the taps, loads the main scene, lets ScriptedRun
 * play it frame by frame, then logs the report and optionally saves it. The exit code is 2 for an
 * unreadable tap list and 0 otherwise, even when the level is lost.
 */
using Engine;
using Game.App;

namespace Game.Core;

/// <summary>The command-line scripted player: plays one level by a tap script and writes the report.</summary>
public static class ScriptedPlayer
{
    public static int Run(World world, EngineHost host, GameOptions options)
    {
        List<double> taps;
        try
        {
            // "plan" yields an empty list because ScriptedRun.Start works the taps out itself when
            // PlanTaps is set.
            taps = options.Taps switch
            {
                null => [],
                "plan" => [],
                var t => ScriptedRun.ParseTaps(t),
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"TwinLanes: {e.Message}");
            return 2;
        }
        RunLinks.Instance.DeferFirstLevel = true;
        world.Scenes.Load(GameScenes.MainScene);
        // One frame passes before Start, which throws when no PlayMgr exists yet.
        host.RunFrame(EngineHost.TargetFrameTime);
        var run = ScriptedRun.Start(world, new ScriptedRunSetup
        {
            PlanTaps = options.Taps == "plan",
            Level = options.Level ?? 1,
            LevelFile = options.LevelFile,
            StartCarLv = options.StartCarLv,
            FinalCarLv = options.FinalCarLv,
            Taps = taps,
            Seed = options.Seed,
        });
        int frames = 0;
        // A positive Frames plays that many frames even past the end of the run; otherwise Ended
        // stops the loop, at the latest through the time limit.
        while (!host.QuitRequested && (options.Frames <= 0 || frames < options.Frames))
        {
            host.RunFrame(EngineHost.TargetFrameTime);
            frames++;
            if (options.Frames <= 0 && run.Ended) break;
        }
        var report = run.Report();
        world.Log.Info($"Scripted run: {report.ToJson()}");
        if (options.Report != null) File.WriteAllText(options.Report, report.ToJson() + Environment.NewLine);
        return 0;
    }
}
