using System.Globalization;
using BlockQuorvel.SavedData;

// Writes one complete generation of values and saves it, over and over, until killed.
// Generation g sets every counter to g, a text to "g<g>", a float to g / 4, and either writes or
// deletes an extra key by the parity of g, then saves and prints "saved <g>".
// With "hold" it opens the store, prints "open" and waits for its input to close.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: BlockQuorvel.StoreCrashChild DIR [hold]");
    return 2;
}

SqliteKeyValueStore store;
try
{
    store = SqliteKeyValueStore.Open(args[0]);
}
catch (DataFolderInUseException ex)
{
    Console.WriteLine("refused " + ex.Message);
    return 3;
}

using (store)
{
    if (args.Length > 1 && args[1] == "hold")
    {
        Console.WriteLine("open");
        Console.In.ReadLine();
        return 0;
    }

    const int Counters = 40;
    var generation = store.GetInt("qv.test.generation", 0);
    while (true)
    {
        generation++;
        for (var i = 0; i < Counters; i++)
        {
            store.SetInt("qv.test.counter." + i.ToString(CultureInfo.InvariantCulture), generation);
        }

        store.SetString("qv.test.text", "g" + generation.ToString(CultureInfo.InvariantCulture));
        store.SetFloat("qv.test.float", generation / 4f);
        if (generation % 2 == 0)
        {
            store.SetInt("qv.test.even", generation);
        }
        else
        {
            store.DeleteKey("qv.test.even");
        }

        store.SetInt("qv.test.generation", generation);
        if (!store.TrySave())
        {
            return 1;
        }

        Console.WriteLine("saved " + generation.ToString(CultureInfo.InvariantCulture));
    }
}
