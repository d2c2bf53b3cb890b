using System.Text;
using BenchmarkDotNet.Attributes;
using Pathblade.Runtime;

namespace Pathblade.Bench;

/// <summary>
/// Reading and building a scene whose one object lists many components (up to the file limit), and one with many
/// objects. Loading must grow with the size of the file: four times the components, about four times the time.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    GameRuntime runtime = null!;
    string manyComponents = "", manyObjects = "";

    [Params(250, 1000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        runtime = new GameRuntime();
        var sb = new StringBuilder("""{ "objects": [ { "name": "Many", "components": [ """);
        for (int i = 0; i < Count; i++) sb.Append(i == 0 ? "" : ", ").Append("""{ "type": "Light", "Intensity": 0.5 }""");
        manyComponents = sb.Append("] } ] }").ToString();
        sb.Clear().Append("""{ "objects": [ """);
        for (int i = 0; i < Count * 20; i++) sb.Append(i == 0 ? "" : ", ").Append("""{ "name": "O", "components": [ { "type": "Light" } ] }""");
        manyObjects = sb.Append("] }").ToString();
    }

    [Benchmark(Baseline = true)]
    public int ComponentsOnOneObject() => Build(manyComponents);

    /// <summary>Twenty times as many objects, each with one component.</summary>
    [Benchmark]
    public int ObjectsWithOneComponent() => Build(manyObjects);

    int Build(string json)
    {
        var r = runtime.Loader.ParseScene(json, "Many.json");
        if (r.Errors.Count > 0) throw new InvalidOperationException(r.Errors[0]);
        runtime.Loader.Discard(r.Roots);
        return r.Roots.Count;
    }
}
