using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Scripting;

/// <summary>
/// A piece of the level (door, platform, trap) that travels between its home pose and its out pose, pausing at both
/// ends, steered by a goal that scripts set: Loop cycles for ever, Home and Out go there and stay. It moves by
/// difference only, so where it is placed in the scene is the pose of its starting travel. As a door it opens when
/// the player walks into its trigger volume and closes 3 seconds later.
/// </summary>
public sealed class Cycle : Component
{
    public enum Step
    {
        forward = 0,
        outPause = 1,
        back = 2,
        homePause = 3,
    }

    /// <summary>Most phase ends handled in one frame; only absurdly short durations ever come near it.</summary>
    const int MaxPhasesPerFrame = 1024;

    /// <summary>
    /// Seconds below which what a phase still needs, or what a frame has left, is rounding of the frame times, not
    /// time. Without it a journey ending exactly on a frame would now and then hand the next pause a whole frame.
    /// </summary>
    const float Rounding = 1e-5f;

    /// <summary>World offset from the home pose to the out pose.</summary>
    public Vector3 Shift = new(1f, 0f, 0f);
    /// <summary>Change of world Euler angles (degrees) from the home pose to the out pose.</summary>
    public Vector3 Rotation;
    public CycleTarget Target = CycleTarget.Home;
    /// <summary>Seconds of a whole journey home to out.</summary>
    public float ForwardDuration = 1f;
    /// <summary>Seconds of a whole journey out to home.</summary>
    public float BackwardDuration = 1f;
    public float HomePauseDuration;
    public float OutPauseDuration;
    /// <summary>0 at home, 1 out; a scene may start the piece part way.</summary>
    public float Travel;

    Step _step = Step.forward;
    float _pause;

    internal Step CurrentStep => _step;

    internal float PauseSpent => _pause;

    /// <summary>Smooth step: slow at both ends.</summary>
    public static float Smooth(float t) => t * t * (3f - 2f * t);

    protected internal override void OnUpdate()
    {
        Travel = float.IsFinite(Travel) ? MathX.Clamp01(Travel) : 0f;
        float start = Travel;
        // A goal change turns a journey round at once; pauses are never cut short.
        if (_step == Step.back && Target == CycleTarget.Out) _step = Step.forward;
        else if (_step == Step.forward && Target == CycleTarget.Home) _step = Step.back;
        if (Advances()) RunPhases(Time.DeltaTime);
        float d = Smooth(Travel) - Smooth(start);
        if (d != 0f)
        {
            Transform.Position += Shift * d;
            if (Rotation != Vector3.Zero) Transform.EulerAngles += Rotation * d;
        }
        CloseDueBands();
    }

    /// <summary>
    /// A looping piece needs time in some phase: with none, every phase would end at once, round and round, within
    /// one frame. Such a piece stands still where it is, in its current phase.
    /// </summary>
    bool Advances() =>
        Target != CycleTarget.Loop
        || MathX.IsStrictlyPositive(ForwardDuration) || MathX.IsStrictlyPositive(BackwardDuration)
        || MathX.IsStrictlyPositive(HomePauseDuration) || MathX.IsStrictlyPositive(OutPauseDuration);

    // Each phase compares what it still needs with the whole frame time; the rest only decides whether another
    // phase is handled in the same frame.
    void RunPhases(float frame)
    {
        float rest = frame;
        for (int phases = 0; MathX.IsStrictlyPositive(rest) && phases < MaxPhasesPerFrame; phases++)
        {
            float need;
            switch (_step)
            {
                case Step.forward:
                    need = (1f - Travel) * ForwardDuration;
                    if (frame + Rounding < need)
                    {
                        Travel += frame / ForwardDuration;
                        return;
                    }
                    Travel = 1f;
                    _step = Step.outPause;
                    break;
                case Step.outPause:
                    need = (1f - _pause) * OutPauseDuration;
                    if (frame + Rounding < need || Target == CycleTarget.Out)
                    {
                        _pause = MathF.Min(_pause + frame / OutPauseDuration, 1f);
                        return;
                    }
                    Travel = 1f;
                    _step = Step.back;
                    break;
                case Step.back:
                    need = Travel * BackwardDuration;
                    if (frame + Rounding < need)
                    {
                        Travel -= frame / BackwardDuration;
                        return;
                    }
                    Travel = 0f;
                    _step = Step.homePause;
                    break;
                default:
                    need = (1f - _pause) * HomePauseDuration;
                    if (frame + Rounding < need || Target == CycleTarget.Home)
                    {
                        _pause = MathF.Min(_pause + frame / HomePauseDuration, 1f);
                        return;
                    }
                    Travel = 0f;
                    _step = Step.forward;
                    break;
            }
            _pause = 0f;
            if (need > 0f)
            {
                rest -= need;
                if (rest <= Rounding) return;
            }
        }
    }

    /// <summary>Seconds after a touch at which a door closes.</summary>
    const float DoorBandSeconds = 3f;

    /// <summary>Touches whose closing is remembered at once; more within three seconds reuse the latest.</summary>
    const int MaxDoorBands = 8;

    // Game times at which the bands of the touches so far close the door, earliest first. Kept here rather than as
    // routines: a door opens in the middle of play, and a routine each time would be garbage each time.
    readonly double[] _bandEnds = new double[MaxDoorBands];
    int _bands;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.OwnerOrNull?.CompareTag("Player") != true) return;
        Target = CycleTarget.Out;
        if (_bands < MaxDoorBands) _bands++;
        _bandEnds[_bands - 1] = Time.GameTime + DoorBandSeconds;
    }

    /// <summary>
    /// Closes the door 3 seconds after a touch; the first touch's band closes it even if the player came back. Told
    /// after the frame's move, so the piece turns home from the next frame on.
    /// </summary>
    void CloseDueBands()
    {
        while (_bands > 0 && Time.GameTime >= _bandEnds[0] - CallScheduler.TimeTolerance)
        {
            Target = CycleTarget.Home;
            _bands--;
            Array.Copy(_bandEnds, 1, _bandEnds, 0, _bands);
        }
    }

    // A piece switched off forgets its bands, as its routines would stop.
    protected internal override void OnDisable() => _bands = 0;
}
