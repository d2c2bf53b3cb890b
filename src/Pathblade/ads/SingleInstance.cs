using Pathblade.Runtime;

namespace Pathblade.Ads;

/// <summary>The rule the ad services share: one live instance per running game, kept across scene loads.</summary>
internal static class SingleInstance
{
    /// <summary>
    /// Makes the component the live instance and keeps its object through scene loads; when another one is live
    /// already, the component's object goes instead and the answer is false.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T asking) where T : Component
    {
        if (instance != asking && IsLive(instance, asking))
        {
            asking.Destroy(asking.Object);
            return false;
        }
        instance = asking;
        Keep(asking);
        return true;
    }

    /// <summary>Whether the recorded instance is alive in this component's game (one from a closed game does not count).</summary>
    static bool IsLive(Component? instance, Component asking) =>
        Component.Alive(instance) && instance!.Runtime == asking.Runtime && !instance.Object.IsBeingDestroyed;

    /// <summary>Only a root object can outlive its scene.</summary>
    static void Keep(Component c)
    {
        if (c.Transform.Parent != null) c.Transform.SetParent(null);
        c.Object.SurvivesSceneLoad = true;
    }
}
