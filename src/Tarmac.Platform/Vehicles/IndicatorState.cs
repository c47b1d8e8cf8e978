namespace Tarmac.Platform.Vehicles;

/// <summary>Which turn indicators blink.</summary>
public enum IndicatorState
{
    Off,
    Left,
    Right,

    /// <summary>Both sides together.</summary>
    Hazard,
}
