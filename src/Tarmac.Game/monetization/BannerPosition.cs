namespace Tarmac.Game.Monetization;

/// <summary>Where the standard banner sits. The ad kit's own position codes differ and are mapped by the ad units.</summary>
public enum BannerPosition : int
{
    TopCenter = 0,
    TopLeft = 1,
    TopRight = 2,
    BottomCenter = 3,
    BottomLeft = 4,
    BottomRight = 5,
}
