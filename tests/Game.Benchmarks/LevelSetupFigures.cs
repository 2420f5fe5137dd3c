using System.Diagnostics;
using System.Globalization;
using Engine;
using Game.Core.Cars;
using Game.Core.GameStruct;
using Game.Core.Run;

namespace Game.Benchmarks;

/// <summary>
/// What setting a level's run up costs the first time in a world (track, spare car models,
/// pooled effects, readied sounds): wall time and bytes on the main thread, the median of several
/// fresh worlds, each warmed by setting another level up first so compiling is not counted. Next
/// to it, the spare waiting cars, which are made a few a step while the run waits for its start
/// tap (here all at once, as a tap right after set-up makes them), and the fresh simulation the
/// set-up ends with (<see cref="PhysicsWorld.Renew"/>), timed again on its own once the spares are
/// in the scene. Printed as a Markdown table.
/// </summary>
internal static class LevelSetupFigures
{
    public static int Run(string[] args)
    {
        if (LevelArgs.Parse(args, "setup") is not { } levels) return 2;
        const int Worlds = 9;
        Console.Out.WriteLine("| Level | First set-up, ms (median of 9) | Bytes allocated | Spare waiting cars, ms | Bytes | Fresh simulation, ms | Bytes |");
        Console.Out.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (int lv in levels)
        {
            var ms = new List<double>();
            var bytes = new List<long>();
            var spareMs = new List<double>();
            var spareBytes = new List<long>();
            var renewMs = new List<double>();
            var renewBytes = new List<long>();
            for (int i = 0; i < Worlds; i++)
            {
                var world = GameWorlds.MainScene(out var data);
                try
                {
                    var host = new HeadlessHost(world);
                    host.RunFrame(EngineHost.TargetFrameTime);
                    var play = PlayMgr.Instance!;
                    play.Init(lv == 2 ? 3 : 2);
                    CarPrefabMgr.Instance!.StartRun();
                    host.RunFrame(EngineHost.TargetFrameTime);
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    long t = Stopwatch.GetTimestamp();
                    play.Init(lv);
                    ms.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    bytes.Add(GC.GetAllocatedBytesForCurrentThread() - b);
                    b = GC.GetAllocatedBytesForCurrentThread();
                    t = Stopwatch.GetTimestamp();
                    CarPrefabMgr.Instance!.StartRun();
                    spareMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    spareBytes.Add(GC.GetAllocatedBytesForCurrentThread() - b);
                    var physics = PhysicsWorld.Of(world);
                    b = GC.GetAllocatedBytesForCurrentThread();
                    t = Stopwatch.GetTimestamp();
                    physics.Renew();
                    renewMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    renewBytes.Add(GC.GetAllocatedBytesForCurrentThread() - b);
                }
                finally
                {
                    world.Dispose();
                    GameWorlds.Remove(data);
                }
            }
            ms.Sort();
            bytes.Sort();
            spareMs.Sort();
            spareBytes.Sort();
            renewMs.Sort();
            renewBytes.Sort();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {lv} | {ms[Worlds / 2]:0.0} | {bytes[Worlds / 2] / 1024.0:0} KB | {spareMs[Worlds / 2]:0.0} | {spareBytes[Worlds / 2] / 1024.0:0} KB | {renewMs[Worlds / 2]:0.0} | {renewBytes[Worlds / 2] / 1024.0:0} KB |"));
        }
        return 0;
    }
}
