namespace Tarmac.Platform.Services;

/// <summary>The kind of device the game runs on. This build always runs on <see cref="Desktop"/>.</summary>
public enum DevicePlatform
{
    /// <summary>An Android phone or tablet.</summary>
    Android,

    /// <summary>An iPhone or iPad.</summary>
    IPhone,

    /// <summary>A desktop computer.</summary>
    Desktop,
}
