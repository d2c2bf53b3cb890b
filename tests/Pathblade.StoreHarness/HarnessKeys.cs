namespace Pathblade.StoreHarness;

/// <summary>
/// What the harness writes on each save, shared with the crash test so both sides agree on the expected values.
/// Every key but one is derived from the counter, so a file mixing two saves shows at once.
/// </summary>
public static class HarnessKeys
{
    public const string Counter = "Counter";

    /// <summary>Written once, on the first run; it must survive every later save.</summary>
    public const string Fixed = "Fixed";

    public const int FixedValue = 424242;

    /// <summary>Filler keys that make each save about ten kilobytes, so a kill often lands inside a write.</summary>
    public const int FillerCount = 300;

    /// <summary>Keys that are awkward to escape and to read back.</summary>
    public static readonly string[] Odd =
    {
        "say \"hi\" \\ back\\slash",
        "ключ 鍵 🗝 clé",
        "line\nbreak\ttab\r\u0001end",
        "Long/" + new string('x', 3000),
        "{\"format\": 2, \"values\": {}}",
        " ",
    };

    public static int OddValue(int index, int counter) => counter * (index + 2) ^ (index * 7919);

    public static string Filler(int i) => $"Filler/{i:D3}";

    public static int FillerValue(int i, int counter) => counter + i;
}
