using Engine;

// Usage: StoreProbe <db path> <count>. Writes count values of each kind, prints "written", then sleeps until killed.
var store = new SqliteKeyValueStore(args[0], new Logger());
int count = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
for (int i = 0; i < count; i++)
{
    store.SetInt($"int{i}", i);
    store.SetFloat($"float{i}", i + 0.5f);
    store.SetString($"text{i}", $"value {i} ✓");
}
Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
