using Pathblade.Runtime;

namespace Pathblade.Flow;

/// <summary>Removes its object once its lifetime in game seconds has run out.</summary>
public sealed class DestroyByTime : Component
{
    public float lifetime;

    protected internal override void OnUpdate()
    {
        lifetime -= Time.FrameDeltaTime;
        if (lifetime <= 0f) Destroy(Object);
    }
}
