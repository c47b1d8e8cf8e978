using Tarmac.Platform.Core;

namespace Tarmac.Game.Ambient;

/// <summary>
/// On a trigger volume round a stretch of road: <see cref="Parent"/> (a group of scenery, hidden when the scene is
/// built) exists only while the player's car is inside. Several volumes may share one group: it stays while the
/// car is inside any of them. Anything not tagged "Player" changes nothing.
/// </summary>
public sealed class Optimization_Trigger : PresenceTrigger
{
    /// <summary>A label for the scene's author; not read by the code.</summary>
    public new string Name = "";

    public GameObject? Parent;

    protected override GameObject? Target => Parent;
}
