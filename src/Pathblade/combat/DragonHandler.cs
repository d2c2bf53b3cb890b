using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Combat;

/// <summary>
/// The dragon's three ways of moving, one at a time, and the switch that brings its animation to life. The level's
/// opening cut-scene sends "OnAnim", "Walking", "Running" and "Flying".
/// </summary>
public sealed class DragonHandler : Component
{
    /// <summary>The dragon's animation state machine, found before its first frame.</summary>
    public Animator? DH;

    protected internal override void OnStart() => Find();

    /// <summary>Switches the animation state machine on the dragon's own object on.</summary>
    public void OnAnim()
    {
        if (GetComponent<Animator>() is { } own) own.Enabled = true;
    }

    public void Walking() => Move(walking: true, running: false, flying: false);

    public void Running() => Move(walking: false, running: true, flying: false);

    public void Flying() => Move(walking: false, running: false, flying: true);

    void Move(bool walking, bool running, bool flying)
    {
        // An order may come before the dragon's first frame (the cut-scene starts with the level).
        if (!Alive(DH)) Find();
        if (DH == null) return;
        DH.SetBool("IsWalking", walking);
        DH.SetBool("IsRunning", running);
        DH.SetBool("IsFlying", flying);
    }

    void Find()
    {
        if (!Alive(DH)) DH = GetComponent<Animator>();
    }
}
