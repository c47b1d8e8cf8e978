namespace Tarmac.Platform.Services;

/// <summary>Where a toast is drawn.</summary>
public enum ToastPosition
{
    /// <summary>Near the top edge of the screen.</summary>
    Top,

    /// <summary>Near the bottom edge of the screen.</summary>
    Bottom,
}
