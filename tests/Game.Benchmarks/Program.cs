using BenchmarkDotNet.Running;

namespace Game.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project tests/Game.Benchmarks -- --filter '*'   (BenchmarkDotNet)
    // dotnet run -c Release --project tests/Game.Benchmarks -- startup GAME_DIR BARE_DIR [BASELINE_DIR]
    // dotnet run -c Release --project tests/Game.Benchmarks -- setup [LEVEL...]   (first set-up of a level's run)
    // dotnet run -c Release --project tests/Game.Benchmarks -- showroom [CARS...]   (the showroom in the window, by car count)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "startup") return StartupFigures.Run(args[1..]);
        if (args.Length > 0 && args[0] == "setup") return LevelSetupFigures.Run(args[1..]);
        if (args.Length > 0 && args[0] == "showroom") return ShowroomFigures.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
