using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Ambient;

/// <summary>Sits on the damage flash; the flash animation calls <see cref="StopAnim"/> at its end so the next hit can flash again.</summary>
public sealed class StopDamageAnim : Behaviour
{
    public void StopAnim()
    {
        var handler = Gameplay_Handler.Of(Engine);
        if (Live.Is(handler) && Live.Is(handler!.DamageAnim)) handler.DamageAnim!.SetBool(Gameplay_Handler.GotHit, false);
    }
}
