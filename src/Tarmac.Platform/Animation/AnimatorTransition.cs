using Tarmac.Platform.Services;

namespace Tarmac.Platform.Animation;

/// <summary>
/// A switch from one state (or from any state) to another, taken when all its boolean conditions hold and,
/// with an exit time, when the state's normalized time reaches it. The switch is immediate (no blending).
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<int> parameters = new();
    private readonly List<bool> values = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        Controller = controller;
        From = from;
        To = to;
    }

    public AnimatorController Controller { get; }

    /// <summary>The source state, or null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    /// <summary>
    /// Normalized time of the source state at which the transition may be taken (1 = the end of the clip), or
    /// null to take it as soon as the conditions hold. In a looping clip an exit time below 1 applies on every pass.
    /// Ignored on transitions from any state.
    /// </summary>
    public float? ExitTime { get; private set; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to. Off by default.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>True when a condition named an unknown parameter: such a transition is never taken.</summary>
    public bool IsBroken { get; private set; }

    public int ConditionCount => parameters.Count;

    /// <summary>Adds the condition "parameter == value".</summary>
    public AnimatorTransition When(string parameter, bool value = true)
    {
        int index = Controller.ParameterIndex(parameter);
        if (index < 0)
        {
            Log.Error("animation", $"Controller '{Controller.Name}': transition to '{To.Name}' tests unknown parameter '{parameter}'; it will never be taken.");
            IsBroken = true;
            return this;
        }

        parameters.Add(index);
        values.Add(value);
        return this;
    }

    /// <summary>Waits for the source state to reach <paramref name="normalizedTime"/> (1 = its end).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        ExitTime = float.IsNaN(normalizedTime) ? 1f : Math.Max(0f, normalizedTime);
        return this;
    }

    internal bool ConditionsHold(bool[] parameterValues)
    {
        if (IsBroken) return false;
        for (int i = 0; i < parameters.Count; i++)
            if (parameterValues[parameters[i]] != values[i]) return false;
        return true;
    }
}
