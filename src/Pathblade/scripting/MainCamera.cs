using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Scripting;

/// <summary>
/// The scene's main camera, looked up once per frame for all movers: a search of the scene for each of a hundred
/// movers every frame would cost more than their moving.
/// </summary>
internal static class MainCamera
{
    static GameRuntime? runtime;
    static long frame = -1;
    static Camera? camera;

    public static Camera? Of(GameRuntime rt)
    {
        long now = rt.Time.FrameCount;
        if (rt != runtime || now != frame || (camera != null && !IsUsable(camera)))
        {
            runtime = rt;
            frame = now;
            camera = Camera.Main(rt);
        }
        return camera;
    }

    static bool IsUsable(Camera c) => c.IsActiveAndEnabled && !c.Object.IsBeingDestroyed;
}
