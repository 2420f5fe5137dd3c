namespace ContentBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("ContentBuilder: no content steps yet");
        return args.Length == 0 ? 0 : 2;
    }
}
