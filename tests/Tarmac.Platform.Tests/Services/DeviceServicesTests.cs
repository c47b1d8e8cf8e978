/*
 * Exercises DeviceServices: opening web addresses, quitting, the platform flags and the screen
 * sleep flag. The constructor takes a delegate that receives the ProcessStartInfo and reports
 * success, so the tests see what would be launched without starting a browser. Failures are
 * observed through the return value of OpenUrl, through lines captured from the static Log and,
 * where a Toast is passed in, through the message it shows.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Services;

public class DeviceServicesTests
{
    [Theory]
    [InlineData("https://example.com/store?id=1&x=2", "https://example.com/store?id=1&x=2")]
    [InlineData("http://example.com/a b/$(reboot);`id`", "http://example.com/a%20b/$(reboot);%60id%60")]
    [InlineData("HTTPS://Example.COM", "https://example.com/")]
    public void A_web_address_goes_to_the_opener_as_one_argument_without_a_shell(string url, string passed)
    {
        // Records each launch request, so the test can check both how many there were and what
        // they held.
        var calls = new List<ProcessStartInfo>();
        var device = new DeviceServices(psi =>
        {
            calls.Add(psi);
            return true;
        });

        Assert.True(device.OpenUrl(url));

        ProcessStartInfo call = Assert.Single(calls);
        Assert.False(call.UseShellExecute);
        // The address has to travel in ArgumentList alone; Process.Start refuses a start info that
        // fills both Arguments and ArgumentList.
        Assert.Equal("", call.Arguments);
        Assert.Equal(new[] { passed }, call.ArgumentList);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("--help")]
    [InlineData("http://")]
    public void Anything_but_an_absolute_web_address_is_refused_with_a_warning(string? url)
    {
        bool launched = false;
        // The assignment also yields true, so this opener reports success if called and a false
        // from OpenUrl can only come from the refusal.
        var device = new DeviceServices(_ => launched = true);
        using MemoryLogSink log = Log.Capture(LogLevel.Warning);

        Assert.False(device.OpenUrl(url));
        Assert.False(launched);
        // A null url interpolates as nothing, so the expected text for that case ends in ''.
        Assert.True(log.Contains(LogLevel.Warning, "device", $"refusing to open '{url}'"));
    }

    [Fact]
    public void A_missing_opener_is_reported_not_thrown()
    {
        // Process.Start throws this exception type when the program is not found; code 2 is the
        // system's "no such file".
        var device = new DeviceServices(_ => throw new Win32Exception(2, "No such file or directory"));
        using MemoryLogSink log = Log.Capture(LogLevel.Warning);

        Assert.False(device.OpenUrl("https://example.com/"));
        Assert.True(log.Contains(LogLevel.Warning, "device", "No such file or directory"));
    }

    /// <summary>
    /// An opener can fail in two ways, by throwing or by returning false, and both must end in the
    /// same toast.
    /// </summary>
    public static TheoryData<string, Func<ProcessStartInfo, bool>> FailingOpeners => new()
    {
        { "missing", _ => throw new Win32Exception(2, "No such file or directory") },
        { "not started", _ => false },
    };

    [Theory]
    [MemberData(nameof(FailingOpeners))]
    public void A_page_that_cannot_be_opened_shows_its_address_in_a_toast(string why, Func<ProcessStartInfo, bool> opener)
    {
        var toast = new Toast();
        var device = new DeviceServices(opener, toast);

        Assert.False(device.OpenUrl("https://example.com/privacy/?a=1"), why);

        Assert.NotNull(toast.Current);
        Assert.Contains("https://example.com/privacy/?a=1", toast.Current!.Text, StringComparison.Ordinal);
        // The hundredth of a second leaves room for rounding; the toast must have been given the
        // full MaxSeconds.
        Assert.True(toast.RemainingSeconds >= Toast.MaxSeconds - 0.01f, "the address should stay up as long as a toast can");
    }

    [Fact]
    public void A_page_that_opens_or_an_address_refused_shows_no_toast()
    {
        // Both calls share one toast, so the single null check at the end covers the opened page
        // and the refused address.
        var toast = new Toast();
        Assert.True(new DeviceServices(_ => true, toast).OpenUrl("https://example.com/"));
        Assert.False(new DeviceServices(_ => true, toast).OpenUrl("file:///etc/passwd"));
        Assert.Null(toast.Current);
    }

    public static TheoryData<string, string> Openers => new()
    {
        { "LINUX", "xdg-open" },
        { "FREEBSD", "xdg-open" },
        { "OSX", "open" },
        { "WINDOWS", "explorer" },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void Each_desktop_uses_its_own_opener(string os, string opener)
    {
        // Only builds the start info, with the platform passed in, so each row can be checked on
        // any host.
        ProcessStartInfo psi = DeviceServices.CreateOpenerStartInfo(new Uri("https://example.com/"), OSPlatform.Create(os));
        Assert.Equal(opener, psi.FileName);
    }

    [Fact]
    public void Quit_is_requested_once_and_the_platform_is_the_desktop()
    {
        var device = new DeviceServices(_ => true);
        int raised = 0;
        device.QuitRequested += () => raised++;

        device.Quit();
        // The second call must leave the count at 1, so handlers need not guard against a repeated
        // quit.
        device.Quit();

        Assert.True(device.IsQuitRequested);
        Assert.Equal(1, raised);
        Assert.Equal(DevicePlatform.Desktop, device.RunningPlatform);
        Assert.False(device.IsAndroid);
        Assert.False(device.IsIos);
    }

    [Fact]
    public void Screen_sleep_changes_are_logged_only_when_the_flag_changes()
    {
        var device = new DeviceServices(_ => true);
        using MemoryLogSink log = Log.Capture();

        // The flag starts out false: true, true, false is then two changes, and the repeated true
        // adds no line.
        device.KeepScreenAwake = true;
        device.KeepScreenAwake = true;
        device.KeepScreenAwake = false;

        Assert.False(device.KeepScreenAwake);
        // The capture sees lines from the whole static log, so the category and the message prefix
        // pick out the ones this test caused.
        LogEntry[] lines = Array.FindAll(log.Snapshot(), e => e.Category == "device" && e.Message.StartsWith("screen", StringComparison.Ordinal));
        Assert.Equal(new[] { "screen kept awake", "screen may sleep" }, Array.ConvertAll(lines, e => e.Message));
    }
}
