using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// A car's turn indicators: which side blinks, the lamps of each side (shown only while lit) and the relay tick.
/// The blink is measured in unscaled time from the moment the state changed, lit for the first half of each
/// period (<see cref="CarController.IndicatorBlinkHz"/> periods a second).
/// </summary>
internal sealed class TurnIndicators
{
    private readonly List<GameObject> leftLamps = new();
    private readonly List<GameObject> rightLamps = new();
    private double blinkStart;

    public IndicatorState State { get; private set; }

    public bool IsLeft => State is IndicatorState.Left or IndicatorState.Hazard;

    public bool IsRight => State is IndicatorState.Right or IndicatorState.Hazard;

    /// <summary>Whether the lamps of the indicating side are lit at this moment of their blink.</summary>
    public bool LampsLit { get; private set; }

    /// <summary>Plays the tick when the lamps switch (none headless without audio).</summary>
    public AudioSource? Sound { get; set; }

    public void AddLamp(bool left, GameObject lamp)
    {
        (left ? leftLamps : rightLamps).Add(lamp);
        lamp.SetActive(false);
    }

    /// <summary>Switches to <paramref name="state"/>, its blink starting at <paramref name="now"/>; false when it already was.</summary>
    public bool Set(IndicatorState state, double now)
    {
        if (state == State) return false;
        State = state;
        blinkStart = now;
        return true;
    }

    /// <summary>
    /// Lights or darkens the lamps for the time <paramref name="now"/> (unscaled seconds); a car that is not
    /// <paramref name="alive"/> shows none. Without <paramref name="force"/> nothing is touched unless the lamps switch.
    /// </summary>
    public void Update(bool alive, double now, bool force)
    {
        bool lit = false;
        if (State != IndicatorState.Off && alive)
        {
            double phase = (now - blinkStart) * CarController.IndicatorBlinkHz;
            lit = phase - Math.Floor(phase) < 0.5;
        }
        if (lit == LampsLit && !force) return;
        var sound = Sound;
        if (lit != LampsLit && sound != null && sound.IsActiveAndEnabled && (lit || State != IndicatorState.Off))
            sound.PlayOneShot(lit ? CarSounds.IndicatorTickOn : CarSounds.IndicatorTickOff);
        LampsLit = lit;
        SetLamps(leftLamps, lit && IsLeft);
        SetLamps(rightLamps, lit && IsRight);
    }

    private static void SetLamps(List<GameObject> lamps, bool on)
    {
        for (int i = 0; i < lamps.Count; i++)
            if (lamps[i].IsAlive && lamps[i].ActiveSelf != on) lamps[i].SetActive(on);
    }
}
