using Pathblade.Runtime;

namespace Pathblade.Flow;

/// <summary>What the small level props share.</summary>
internal static class Props
{
    /// <summary>The dice of the props that pick at random; tests seed their own.</summary>
    internal static Random Dice = Random.Shared;

    public static void SetAll(SceneObject?[] objects, bool active)
    {
        for (int i = 0; i < objects.Length; i++)
            if (SceneObject.Alive(objects[i])) objects[i]!.SetActive(active);
    }

    /// <summary>A value between the two bounds (either order), uniformly.</summary>
    public static float Between(float a, float b) => a + (b - a) * (float)Dice.NextDouble();
}
