using Pathblade.Runtime;

namespace Pathblade.StoreHarness;

/// <summary>
/// Opens the store at the path given and saves in a loop: the counter goes up by one, the other keys follow it,
/// the store is flushed, and only then "flushed N" is printed. The crash test kills the process at a random moment
/// and checks that the file holds one whole save: N or the one after it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("Usage: Pathblade.StoreHarness STORE_FILE");
            return 64;
        }
        var store = KeyValueStore.Open(args[0]);
        // Each run goes on from the saved counter, so each run also shows that the last one left a whole file.
        int counter = store.GetInt(HarnessKeys.Counter);
        if (!store.HasKey(HarnessKeys.Fixed)) store.SetInt(HarnessKeys.Fixed, HarnessKeys.FixedValue);
        var fillers = new string[HarnessKeys.FillerCount];
        for (int i = 0; i < fillers.Length; i++) fillers[i] = HarnessKeys.Filler(i);
        var output = Console.Out;
        while (true)
        {
            counter++;
            store.SetInt(HarnessKeys.Counter, counter);
            for (int i = 0; i < HarnessKeys.Odd.Length; i++) store.SetInt(HarnessKeys.Odd[i], HarnessKeys.OddValue(i, counter));
            for (int i = 0; i < fillers.Length; i++) store.SetInt(fillers[i], HarnessKeys.FillerValue(i, counter));
            store.Flush();
            output.WriteLine($"flushed {counter}");
            output.Flush();
        }
    }
}
