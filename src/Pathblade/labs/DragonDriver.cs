using System.Numerics;
using Pathblade.Combat;
using Pathblade.Runtime;

namespace Pathblade.Labs;

/// <summary>
/// Drives the dragon of the DragonRun scene the way the opening cut-scene does: it wakes its animation, then walks,
/// runs and flies it, carrying it along the path at a speed for each. Keys: A wakes it, 1 walks, 2 runs, 3 flies;
/// with <see cref="Sequence"/> set it plays the cut-scene's order on its own.
/// </summary>
public sealed class DragonDriver : Component
{
    public bool Sequence = true;
    public float WalkSpeed = 2f;
    public float RunSpeed = 7f;
    public float FlySpeed = 9f;
    /// <summary>Where the dragon turns back to its start, along x.</summary>
    public float End = 60f;

    DragonHandler? dragon;
    float speed;
    float started;
    int step;
    Vector3 start;

    protected internal override void OnStart()
    {
        dragon = GetComponent<DragonHandler>();
        start = Transform.Position;
    }

    protected internal override void OnUpdate()
    {
        if (dragon == null) return;
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.A)) Order(0);
        if (input.GetKeyDown(Key.D1)) Order(1);
        if (input.GetKeyDown(Key.D2)) Order(2);
        if (input.GetKeyDown(Key.D3)) Order(3);
        if (Sequence) Play();
        Transform.Position += new Vector3(speed * Time.FrameDeltaTime, 0f, 0f);
        if (Transform.Position.X > End) Transform.Position = start;
    }

    /// <summary>The cut-scene's order: awake, then walking, running after 3 s and flying 6 s later.</summary>
    void Play()
    {
        started += Time.FrameDeltaTime;
        if (step == 0 && started >= 0.5f) Order(0);
        else if (step == 1 && started >= 0.8f) Order(1);
        else if (step == 2 && started >= 3.8f) Order(2);
        else if (step == 3 && started >= 9.8f) Order(3);
    }

    void Order(int which)
    {
        step = which + 1;
        switch (which)
        {
            case 0: dragon!.OnAnim(); break;
            case 1: dragon!.Walking(); speed = WalkSpeed; break;
            case 2: dragon!.Running(); speed = RunSpeed; break;
            default: dragon!.Flying(); speed = FlySpeed; break;
        }
        Log.Write(which == 0 ? "The dragon wakes." : $"The dragon is {(which == 1 ? "walking" : which == 2 ? "running" : "flying")}.");
    }
}
