using BenchmarkDotNet.Running;

namespace Game.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project tests/Game.Benchmarks -- --filter '*'   (BenchmarkDotNet)
    // dotnet run -c Release --project tests/Game.Benchmarks -- startup GAME_DIR BARE_DIR [BASELINE_DIR]
    // dotnet run -c Release --project tests/Game.Benchmarks -- setup [LEVEL...]   (first set-up of a level's run)
    // dotnet run -c Release --project tests/Game.Benchmarks -- showroom [CARS...] [--plot FILE]   (the showroom in the window, by car count)
    // dotnet run -c Release --project tests/Game.Benchmarks -- levels OUT_DIR [LEVEL...]   (whole levels in the window against the floor, frame by frame)
    // dotnet run -c Release --project tests/Game.Benchmarks -- idle GAME BASELINE [--seconds S]   (CPU of the menus left alone, against a baseline build)
    // dotnet run -c Release --project tests/Game.Benchmarks -- latency [LEVEL...]   (frames from a tap to its picture)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "startup") return StartupFigures.Run(args[1..]);
        if (args.Length > 0 && args[0] == "setup") return LevelSetupFigures.Run(args[1..]);
        if (args.Length > 0 && args[0] == "showroom") return ShowroomFigures.Run(args[1..]);
        if (args.Length > 0 && args[0] == "levels") return LevelFrameFigures.Run(args[1..]);
        if (args.Length > 0 && args[0] == "idle") return IdleFigures.Run(args[1..]);
        if (args.Length > 0 && args[0] == "latency") return TapLatencyFigures.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
