namespace RankGateway.Admin;

public static class AdminCommands
{
    public static Task<int> RunAsync(IConfiguration config, List<string> args, TextWriter output, TextWriter error) => Task.FromResult(2);
}
