using System.Numerics;

namespace Tarmac.Game.Missions;

/// <summary>The other drivers a walker looks out for before it steps onto a crossing (the city's traffic).</summary>
public interface ICrossingTraffic
{
    /// <summary>
    /// True while a car stands on the road between <paramref name="from"/> and <paramref name="to"/> (the walker's
    /// way across) or is moving and will be on it soon, so the walker should wait at the kerb.
    /// </summary>
    bool CarComing(Vector3 from, Vector3 to);
}
