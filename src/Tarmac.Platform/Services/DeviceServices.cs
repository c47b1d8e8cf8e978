using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarmac.Platform.Services;

/// <summary>
/// What the game asks of the device: keeping the screen awake, opening a web page, quitting, and
/// which platform it runs on (always the desktop here). The desktop host reads
/// <see cref="KeepScreenAwake"/> and acts on <see cref="QuitRequested"/>.
/// </summary>
public sealed class DeviceServices
{
    private const string Category = "device";

    private readonly Func<ProcessStartInfo, bool> launcher;
    private readonly Toast? toast;
    private bool keepScreenAwake;

    /// <summary>
    /// Creates the services. <paramref name="launcher"/> starts the desktop's opener and returns whether
    /// it started; tests pass one that records the call instead. When the opener cannot be started the address
    /// is shown on <paramref name="toast"/>, so the player can still type it into a browser.
    /// </summary>
    public DeviceServices(Func<ProcessStartInfo, bool>? launcher = null, Toast? toast = null)
    {
        this.launcher = launcher ?? StartProcess;
        this.toast = toast;
    }

    /// <summary>The toast shown when a page cannot be opened: the address itself.</summary>
    public static string CannotOpenMessage(string address) => "Open this page in your browser: " + address;

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public event Action? QuitRequested;

    /// <summary>Always <see cref="DevicePlatform.Desktop"/>.</summary>
    public DevicePlatform RunningPlatform => DevicePlatform.Desktop;

    /// <summary>Always false on the desktop.</summary>
    public bool IsAndroid => false;

    /// <summary>Always false on the desktop.</summary>
    public bool IsIos => false;

    /// <summary>Whether the game asked that the screen not blank or lock while it runs.</summary>
    public bool KeepScreenAwake
    {
        get => keepScreenAwake;
        set
        {
            if (keepScreenAwake != value)
            {
                keepScreenAwake = value;
                Log.Info(Category, value ? "screen kept awake" : "screen may sleep");
            }
        }
    }

    /// <summary>Whether <see cref="Quit"/> has been called.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>
    /// Opens an absolute http or https address in the desktop's browser. Anything else is refused
    /// with a warning. The address goes to the opener as a single argument, never through a shell.
    /// Returns whether the opener was started; when it was not (no desktop opener), the address is shown in a toast.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!TryParseWebAddress(url, out Uri? uri))
        {
            Log.Warn(Category, $"refusing to open '{url}': not an absolute http or https address");
            return false;
        }

        ProcessStartInfo startInfo = CreateOpenerStartInfo(uri, CurrentOs());
        try
        {
            if (launcher(startInfo))
            {
                Log.Info(Category, $"opened {uri.AbsoluteUri} with {startInfo.FileName}");
                return true;
            }

            Log.Warn(Category, $"{startInfo.FileName} did not start for {uri.AbsoluteUri}");
        }
        catch (Exception e)
        {
            Log.Warn(Category, $"cannot open {uri.AbsoluteUri} with {startInfo.FileName}: {e.Message}");
        }
        toast?.Show(CannotOpenMessage(uri.AbsoluteUri), ToastPosition.Bottom, Toast.MaxSeconds);
        return false;
    }

    /// <summary>Asks the host to close the game after this frame.</summary>
    public void Quit()
    {
        if (IsQuitRequested)
        {
            return;
        }

        IsQuitRequested = true;
        Log.Info(Category, "quit requested");
        QuitRequested?.Invoke();
    }

    /// <summary>Accepts only absolute http/https addresses that name a host.</summary>
    internal static bool TryParseWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        if (!string.IsNullOrWhiteSpace(url)
            && Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(parsed.Host))
        {
            uri = parsed;
            return true;
        }

        uri = null;
        return false;
    }

    /// <summary>
    /// The opener command for <paramref name="os"/>. The address is passed in its escaped absolute
    /// form, which starts with the scheme, so no opener can mistake it for an option.
    /// </summary>
    internal static ProcessStartInfo CreateOpenerStartInfo(Uri uri, OSPlatform os)
    {
        string opener = os == OSPlatform.Windows ? "explorer" : os == OSPlatform.OSX ? "open" : "xdg-open";
        var startInfo = new ProcessStartInfo(opener) { UseShellExecute = false };
        startInfo.ArgumentList.Add(uri.AbsoluteUri);
        return startInfo;
    }

    private static OSPlatform CurrentOs() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

    private static bool StartProcess(ProcessStartInfo startInfo)
    {
        // Not waited for: the opener hands the address to the browser and exits on its own.
        using Process? process = Process.Start(startInfo);
        return process != null;
    }
}
