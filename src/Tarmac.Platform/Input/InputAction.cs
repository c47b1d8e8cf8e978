namespace Tarmac.Platform.Input;

/// <summary>What the player wants to do; devices reach these only through <see cref="InputBindings"/>.</summary>
public enum InputAction
{
    Throttle = 0,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    CameraNext,
    Mirror,
    Pause,
    IndicatorLeft,
    IndicatorRight,
    Confirm,
    Back,

    /// <summary>Number of actions; not an action.</summary>
    Count,
}

/// <summary>One gamepad control an action can be bound to: a button, or one direction of an axis.</summary>
public readonly record struct GamepadControl
{
    private GamepadControl(bool isAxis, GamepadButton button, GamepadAxis axis, bool positive)
    {
        IsAxis = isAxis;
        Button = button;
        Axis = axis;
        Positive = positive;
    }

    public bool IsAxis { get; }

    public GamepadButton Button { get; }

    public GamepadAxis Axis { get; }

    /// <summary>For an axis: whether the action follows its positive half (else the negative half).</summary>
    public bool Positive { get; }

    public static GamepadControl Of(GamepadButton button) => new(false, button, default, true);

    public static GamepadControl Of(GamepadAxis axis, bool positive = true) => new(true, default, axis, positive);

    /// <summary>"FaceDown", "LeftX-", "RightTrigger+" (a trigger without a sign means +).</summary>
    public override string ToString() => IsAxis ? Axis + (Positive ? "+" : "-") : Button.ToString();

    public static bool TryParse(string? text, out GamepadControl control)
    {
        control = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        char last = s[^1];
        bool signed = last == '+' || last == '-';
        var name = signed ? s[..^1] : s;
        if (InputNames.TryParseEnum(name, out GamepadAxis axis))
        {
            bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
            if (!signed && !trigger) return false;
            if (trigger && last == '-') return false;
            control = Of(axis, last != '-');
            return true;
        }
        if (!signed && InputNames.TryParseEnum(name, out GamepadButton button))
        {
            control = Of(button);
            return true;
        }
        return false;
    }
}

/// <summary>The keys and gamepad controls of one action.</summary>
public sealed class ActionBinding
{
    internal Key[] KeyArray;
    internal GamepadControl[] PadArray;

    public ActionBinding(IEnumerable<Key> keys, IEnumerable<GamepadControl> gamepad)
    {
        KeyArray = Distinct(keys);
        PadArray = Distinct(gamepad);
    }

    public ActionBinding(Key[] keys, params GamepadControl[] gamepad)
        : this((IEnumerable<Key>)keys, gamepad)
    {
    }

    public IReadOnlyList<Key> Keys => KeyArray;

    public IReadOnlyList<GamepadControl> Gamepad => PadArray;

    public ActionBinding Clone() => new(KeyArray, PadArray);

    public bool SameAs(ActionBinding other) =>
        KeyArray.AsSpan().SequenceEqual(other.KeyArray) && PadArray.AsSpan().SequenceEqual(other.PadArray);

    private static T[] Distinct<T>(IEnumerable<T> items)
    {
        var list = new List<T>();
        foreach (var item in items)
            if (!list.Contains(item) && !(item is Key k && k == Key.None)) list.Add(item);
        return list.ToArray();
    }
}
