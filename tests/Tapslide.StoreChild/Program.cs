using Tapslide.Platform;

// Usage: Tapslide.StoreChild <store path> <first index>
// Writes an int, a string and the "last" marker per index, then prints the index: a printed index is a confirmed write.
// Runs until killed.
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out var first))
        {
            Console.Error.WriteLine("usage: Tapslide.StoreChild <store path> <first index>");
            return 2;
        }
        Log.EchoToConsole = false;
        using var store = SqliteKeyValueBackend.Open(args[0]);
        if (!store.IsPersistent || store.MovedAsideTo != null)
        {
            Console.Error.WriteLine($"store not opened cleanly (persistent: {store.IsPersistent}, moved to: {store.MovedAsideTo})");
            return 3;
        }
        var stdout = Console.Out;
        Console.WriteLine("ready");
        for (var i = first; ; i++)
        {
            store.SetInt($"int/{i}", i);
            store.SetString($"str/{i}", $"value {i} ✓");
            store.SetInt("last", i);
            store.Flush();
            stdout.WriteLine(i);
            stdout.Flush();
        }
    }
}
