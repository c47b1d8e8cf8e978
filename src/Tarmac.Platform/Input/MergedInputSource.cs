namespace Tarmac.Platform.Input;

/// <summary>
/// The devices plus a script, for automation in the window: keys and buttons of both count (either holding
/// one holds it), wheel movement adds up, and the pointer is the script's once it has moved it. The window
/// size always comes from the devices.
/// </summary>
public sealed class MergedInputSource : IInputSource
{
    private readonly InputSnapshot scratch = new();

    public MergedInputSource(IInputSource devices, ScriptedInputSource script)
    {
        Devices = devices ?? throw new ArgumentNullException(nameof(devices));
        Script = script ?? throw new ArgumentNullException(nameof(script));
    }

    public IInputSource Devices { get; }

    public ScriptedInputSource Script { get; }

    void IInputSource.Poll(InputSnapshot s)
    {
        Devices.Poll(s);
        scratch.Clear();
        ((IInputSource)Script).Poll(scratch);
        for (int i = 0; i < s.Keys.Length; i++) s.Keys[i] |= scratch.Keys[i];
        for (int i = 0; i < s.Pointer.Length; i++) s.Pointer[i] |= scratch.Pointer[i];
        s.Wheel += scratch.Wheel;
        for (int i = 0; i < scratch.TypedCount; i++) s.AddTypedCharacter(scratch.Typed[i]);
        if (Script.PointerMoved)
        {
            s.PointerPosition = scratch.PointerPosition;
            s.PointerPresent = true;
        }
        if (scratch.GamepadConnected)
        {
            s.GamepadConnected = true;
            s.GamepadName = scratch.GamepadName;
            for (int i = 0; i < s.PadButtons.Length; i++) s.PadButtons[i] |= scratch.PadButtons[i];
            for (int i = 0; i < s.PadAxes.Length; i++)
                if (MathF.Abs(scratch.PadAxes[i]) > MathF.Abs(s.PadAxes[i])) s.PadAxes[i] = scratch.PadAxes[i];
        }
    }
}
