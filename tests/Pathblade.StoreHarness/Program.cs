using Pathblade.Runtime;

namespace Pathblade.StoreHarness;

/// <summary>
/// Opens the store at the path given and saves in a loop: the counter goes up by one, the other keys follow it,
/// the store is flushed, and only then "flushed N" is printed. The crash test kills the process at a random moment
/// and checks that the file holds one whole save: N or the one after it.
/// With "log FILE COUNT NAME GO" it opens the log file, prints "ready", waits until the file GO exists and then writes
/// COUNT numbered lines, for the test of two games sharing one log.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 5 && args[0] == "log") return WriteLog(args[1], int.Parse(args[2]), args[3], args[4]);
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

    static int WriteLog(string file, int count, string name, string go)
    {
        Log.ToConsole = false;
        Log.OpenFile(file);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (!File.Exists(go)) Thread.Sleep(1);
        for (int i = 0; i < count; i++) Log.Write($"{name} wrote line {i} of {count}, padded so that a torn line would show.");
        Log.CloseFile();
        return 0;
    }
}
