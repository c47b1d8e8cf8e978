using Tarmac.Game.Ambient;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Gameplay;

/// <summary>The speed camera's success sequence quiets the car's own sounds through the car's audio mixer.</summary>
public partial class Gameplay_Handler
{
    partial void PauseCarAudio()
    {
        var mixer = VehicleAudioMixer.Of(Engine);
        if (Live.Is(mixer)) mixer!.PauseCarAudio();
    }

    partial void ResumeCarAudio()
    {
        var mixer = VehicleAudioMixer.Of(Engine);
        if (Live.Is(mixer)) mixer!.ResumeCarAudio();
    }
}
