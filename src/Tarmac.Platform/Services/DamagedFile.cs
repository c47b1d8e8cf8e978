using System.Globalization;

namespace Tarmac.Platform.Services;

/// <summary>
/// Keeps a file the game could not use beside it before anything replaces it, so what the player had is never
/// lost: <c>NAME.EXT</c> becomes <c>NAME.damaged-yyyyMMdd-HHmmss.EXT</c> (the profile's <c>prefs.json</c> gives
/// <c>prefs.damaged-20240309-140507.json</c>), with <c>-2</c>, <c>-3</c>... after the stamp when that name is taken.
/// An earlier kept file is never overwritten.
/// </summary>
public static class DamagedFile
{
    /// <summary>The time stamp in the kept file's name (local time, to the second).</summary>
    public const string StampFormat = "yyyyMMdd-HHmmss";

    /// <summary>The first free name to keep <paramref name="path"/> as, stamped with <paramref name="stamp"/>.</summary>
    public static string AsidePath(string path, DateTime stamp)
    {
        ArgumentNullException.ThrowIfNull(path);
        string directory = Path.GetDirectoryName(path) ?? "";
        string stem = Path.GetFileNameWithoutExtension(path);
        string extension = Path.GetExtension(path);
        string stampText = stamp.ToString(StampFormat, CultureInfo.InvariantCulture);
        string aside = Path.Combine(directory, $"{stem}.damaged-{stampText}{extension}");
        for (int n = 2; File.Exists(aside); n++)
            aside = Path.Combine(directory, $"{stem}.damaged-{stampText}-{n.ToString(CultureInfo.InvariantCulture)}{extension}");
        return aside;
    }

    /// <summary>
    /// Keeps <paramref name="path"/> aside under <see cref="AsidePath"/>: moved there when <paramref name="move"/>
    /// (falling back to a copy when it cannot be moved), else copied, so the original stays in place until an
    /// atomic write replaces it. Returns where it was kept, or null with <paramref name="error"/> set when it could
    /// be neither moved nor copied; the caller must then leave the original alone.
    /// </summary>
    public static string? TryKeepAside(string path, DateTime stamp, bool move, out string? error)
    {
        error = null;
        string aside = AsidePath(path, stamp);
        if (move)
        {
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A copy keeps it just as well.
            }
        }

        try
        {
            File.Copy(path, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
