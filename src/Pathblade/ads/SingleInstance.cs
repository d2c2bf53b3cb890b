using Pathblade.Runtime;

namespace Pathblade.Ads;

/// <summary>The rule the ad services share: one live instance per running game, kept across scene loads.</summary>
internal static class SingleInstance
{
    /// <summary>Whether the recorded instance is alive in this component's game (one from a closed game does not count).</summary>
    public static bool IsLive(Component? instance, Component asking) =>
        Component.Alive(instance) && instance!.Runtime == asking.Runtime && !instance.Object.IsBeingDestroyed;

    /// <summary>Keeps the component's object through scene loads; only a root object can outlive its scene.</summary>
    public static void Keep(Component c)
    {
        if (c.Transform.Parent != null) c.Transform.SetParent(null);
        c.Object.SurvivesSceneLoad = true;
    }
}
