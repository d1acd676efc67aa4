using Tapslide.Platform;
using Tapslide.Progression;

// Usage: Tapslide.StoreChild <store path> <first index>
//    or: Tapslide.StoreChild <store path> results
// The first form writes an int, a string and the "last" marker per index, then prints the index: a printed index is a
// confirmed write. The second banks race results the way the result screen does (10 coins, the next level and a rank
// point per result) and prints the number of results banked. Both run until killed.
public static class Program
{
    public static int Main(string[] args)
    {
        int first = 0;
        if (args.Length != 2 || (args[1] != "results" && !int.TryParse(args[1], out first)))
        {
            Console.Error.WriteLine("usage: Tapslide.StoreChild <store path> <first index>|results");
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
        if (args[1] == "results")
        {
            Prefs.Use(store);
            for (var banked = 1; ; banked++)
            {
                PlayerStats.BankResult(10, true, () => Prefs.SetInt("Level", Prefs.GetInt("Level", 1) + 1));
                stdout.WriteLine(banked);
                stdout.Flush();
            }
        }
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
