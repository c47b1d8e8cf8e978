using Tarmac.Platform.Services;

namespace Tarmac.Platform.Animation;

/// <summary>
/// A state machine of clips with boolean parameters, shared by any number of <see cref="Animator"/>s (each
/// keeps its own current state and parameter values):
/// <code>
/// var c = new AnimatorController("Damage").AddBool("GotHit");
/// var idle = c.AddState("Idle");
/// var flash = c.AddState("Flash", flashClip);
/// c.AddTransition(idle, flash).When("GotHit", true);
/// c.AddTransition(flash, idle).When("GotHit", false);
/// </code>
/// Each frame an animator first takes a transition from any state, then one from its current state (in the
/// order they were added); transitions with an exit time are taken at the exact moment the state reaches it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly Dictionary<string, AnimatorState> stateByName = new(StringComparer.Ordinal);
    private readonly List<string> parameterNames = new();
    private readonly List<bool> parameterDefaults = new();
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    internal readonly List<AnimatorTransition> AnyStateTransitions = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<string> Parameters => parameterNames;

    /// <summary>Where an animator starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Declares a boolean parameter (declaring it again changes its default).</summary>
    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warn("animation", $"Controller '{Name}': parameter without a name ignored.");
            return this;
        }

        if (parameterIndex.TryGetValue(name, out int i))
        {
            parameterDefaults[i] = defaultValue;
            return this;
        }

        parameterIndex[name] = parameterNames.Count;
        parameterNames.Add(name);
        parameterDefaults.Add(defaultValue);
        return this;
    }

    /// <summary>Adds a state; a name used twice gets the first state back, with a warning.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) name = "State" + states.Count;
        if (stateByName.TryGetValue(name, out var existing))
        {
            Log.Warn("animation", $"Controller '{Name}' already has a state '{name}'; the first one is kept.");
            return existing;
        }

        var s = new AnimatorState(this, name, clip, float.IsNaN(speed) ? 1f : Math.Max(0f, speed), states.Count);
        states.Add(s);
        stateByName[name] = s;
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition(this, from, to);
        from.Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(this, null, to);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => name != null && stateByName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Index of a parameter, or -1.</summary>
    public int ParameterIndex(string name) => name != null && parameterIndex.TryGetValue(name, out int i) ? i : -1;

    internal void CopyDefaults(bool[] into)
    {
        for (int i = 0; i < into.Length && i < parameterDefaults.Count; i++) into[i] = parameterDefaults[i];
    }
}
