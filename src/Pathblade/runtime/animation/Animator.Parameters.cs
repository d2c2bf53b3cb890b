
namespace Pathblade.Runtime.Animation;

public sealed partial class Animator
{
    // Setting or reading a parameter the controller does not have does nothing (one log line per name), so a
    // character whose controller lacks a parameter still plays.
    int Slot(string name, AnimatorParameterKind kind)
    {
        EnsureController();
        var c = controller;
        if (c == null) return -1;
        if (!c.ParameterIndex.TryGetValue(name, out int i))
        {
            ReportUnknown(name, "parameter");
            return -1;
        }
        var k = c.Parameters[i].Kind;
        // A bool and a trigger are both switches; reading one through the other is harmless.
        bool fits = k == kind || (kind == AnimatorParameterKind.Bool && k == AnimatorParameterKind.Trigger)
            || (kind == AnimatorParameterKind.Float && k == AnimatorParameterKind.Integer);
        if (!fits)
        {
            ReportUnknown(name, "parameter of that kind");
            return -1;
        }
        return i;
    }

    /// <summary>
    /// Resolves a parameter once, for setters that then cost an array write: characters write a score of them every
    /// frame. An unknown name or a parameter of another kind gives a handle that sets nothing (reported once, as the
    /// name-based calls do); a handle taken before the controller changed finds its parameter again by name.
    /// </summary>
    public AnimatorParameterId ParameterId(string name, AnimatorParameterKind kind) =>
        new(name, kind, LoadedController(), Slot(name, kind));

    /// <summary>The controller in use, reloaded if the field names another.</summary>
    AnimatorController? LoadedController()
    {
        if (!controllerLoaded || !ReferenceEquals(loadedName, Controller)) EnsureController();
        return controller;
    }

    /// <summary>
    /// The parameter values by slot, while the controller in use is the given one (the one handles were found in):
    /// a caller writing many parameters a frame checks once and then stores, as the setters would. Null otherwise.
    /// </summary>
    internal float[]? ValuesWhileUsing(AnimatorController? c) => c != null && ReferenceEquals(LoadedController(), c) ? values : null;

    /// <summary>The controller in use (loaded first if need be), the one handles made now are found in.</summary>
    internal AnimatorController? ControllerInUse => LoadedController();

    int Slot(in AnimatorParameterId id)
    {
        var c = LoadedController();
        if (c == null || id.Name == null) return -1;
        return ReferenceEquals(c, id.Controller) ? id.Index : Slot(id.Name, id.Kind);
    }

    public void SetBool(in AnimatorParameterId id, bool value)
    {
        int i = Slot(id);
        if (i >= 0) values[i] = value ? 1f : 0f;
    }

    public void SetFloat(in AnimatorParameterId id, float value)
    {
        int i = Slot(id);
        if (i >= 0) WriteFloat(i, value);
    }

    public void SetFloat(in AnimatorParameterId id, float value, float dampTime, float deltaTime)
    {
        int i = Slot(id);
        if (i >= 0) DampFloat(i, value, dampTime, deltaTime);
    }

    public void SetInteger(in AnimatorParameterId id, int value)
    {
        int i = Slot(id);
        if (i >= 0) values[i] = value;
    }

    public void SetTrigger(in AnimatorParameterId id)
    {
        int i = Slot(id);
        if (i >= 0) values[i] = 1f;
    }

    public bool GetBool(in AnimatorParameterId id)
    {
        int i = Slot(id);
        return i >= 0 && values[i] != 0f;
    }

    public float GetFloat(in AnimatorParameterId id)
    {
        int i = Slot(id);
        return i >= 0 ? values[i] : 0f;
    }

    public void SetBool(string name, bool value)
    {
        int i = Slot(name, AnimatorParameterKind.Bool);
        if (i >= 0) values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        int i = Slot(name, AnimatorParameterKind.Bool);
        return i >= 0 && values[i] != 0f;
    }

    public void SetFloat(string name, float value)
    {
        int i = Slot(name, AnimatorParameterKind.Float);
        if (i >= 0) WriteFloat(i, value);
    }

    /// <summary>Moves the float towards the value, reaching most of the way in about dampTime seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Slot(name, AnimatorParameterKind.Float);
        if (i >= 0) DampFloat(i, value, dampTime, deltaTime);
    }

    internal void WriteFloat(int i, float value)
    {
        values[i] = controller!.Parameters[i].Kind == AnimatorParameterKind.Integer ? MathF.Round(value) : value;
        dampVelocities[i] = 0f;
    }

    internal void DampFloat(int i, float value, float dampTime, float deltaTime)
    {
        if (!(dampTime > 0f))
        {
            values[i] = value;
            dampVelocities[i] = 0f;
            return;
        }
        values[i] = SmoothDamp(values[i], value, ref dampVelocities[i], dampTime, deltaTime);
    }

    /// <summary>
    /// A critically damped spring towards the target: no overshoot, and after dampTime about 60 % of the distance is
    /// covered, after three times dampTime about 98 %.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float dampTime, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        float omega = 2f / dampTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        // Never pass the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    public float GetFloat(string name)
    {
        int i = Slot(name, AnimatorParameterKind.Float);
        return i >= 0 ? values[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Slot(name, AnimatorParameterKind.Integer);
        if (i >= 0) values[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Slot(name, AnimatorParameterKind.Integer);
        return i >= 0 ? (int)values[i] : 0;
    }

    /// <summary>Sets the trigger; it stays set until a transition that tests it goes (or it is reset).</summary>
    public void SetTrigger(string name)
    {
        int i = Slot(name, AnimatorParameterKind.Trigger);
        if (i >= 0) values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        int i = Slot(name, AnimatorParameterKind.Trigger);
        if (i >= 0) values[i] = 0f;
    }

    /// <summary>Whether the controller has a parameter of that name (any kind).</summary>
    public bool HasParameter(string name)
    {
        EnsureController();
        return controller != null && controller.HasParameter(name);
    }
}

/// <summary>
/// A parameter of an animator found once by name and kind (see <see cref="Animator.ParameterId"/>). The names stay in
/// the controller data; the handle only remembers where the name was found.
/// </summary>
public readonly struct AnimatorParameterId
{
    internal AnimatorParameterId(string name, AnimatorParameterKind kind, AnimatorController? controller, int index)
    {
        Name = name;
        Kind = kind;
        Controller = controller;
        Index = index;
    }

    public string Name { get; }
    public AnimatorParameterKind Kind { get; }
    internal AnimatorController? Controller { get; }
    internal int Index { get; }

    /// <summary>The parameter was found in the controller the animator had when the handle was made.</summary>
    public bool Found => Controller != null && Index >= 0;
}
