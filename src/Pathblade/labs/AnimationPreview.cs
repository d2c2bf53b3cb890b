using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Labs;

/// <summary>
/// Holds a figure in a chosen pose or motion for the model scenes: sets bools at the start and plays a state,
/// frozen at a normalized time or running freely.
/// </summary>
public sealed class AnimationPreview : Component
{
    /// <summary>Bool parameters switched on at the start (the dragon's "IsFlying").</summary>
    public List<string> Bools = new();

    /// <summary>The state to show; empty leaves the controller to choose.</summary>
    public string State = "";

    public int Layer;

    /// <summary>Where to freeze the state (0 to 1); below 0 the state plays on.</summary>
    public float NormalizedTime = -1f;

    /// <summary>The "Walk" value, for the locomotion blend.</summary>
    public float Walk;

    Animator? animator;

    protected internal override void OnStart()
    {
        animator = GetComponent<Animator>();
        if (animator == null) return;
        if (State.Length > 0) animator.FollowsTransitions = false;
        // A frozen pose stays exactly where it was put.
        if (State.Length > 0 && NormalizedTime >= 0f) animator.Speed = 0f;
        foreach (var b in Bools) animator.SetBool(b, true);
        if (animator.HasParameter("Walk")) animator.SetFloat("Walk", Walk);
        if (State.Length > 0) animator.Play(State, Layer, NormalizedTime < 0f ? 0f : NormalizedTime);
    }

    protected internal override void OnUpdate()
    {
        if (animator == null || State.Length == 0) return;
        if (NormalizedTime >= 0f) animator.Play(State, Layer, NormalizedTime);
        else if (animator.GetCurrentStateInfo(Layer) is { Loop: false, NormalizedTime: > 1.4f }) animator.Play(State, Layer, 0f);
    }
}
