using Tarmac.Platform.Audio;

namespace Tarmac.Game.Shell;

/// <summary>
/// The menu's sounds, made in code once per process: a relaxed looping track and the button click. The track
/// takes a while to synthesise, so it is started on a worker thread as soon as anything asks and the scene
/// collects it at the end of its build.
/// </summary>
public sealed class MenuSounds
{
    private static readonly Lazy<Task<MenuSounds>> Pending = new(() => Task.Run(Make));

    public required AudioClip Music { get; init; }

    public required AudioClip Click { get; init; }

    /// <summary>Starts making the sounds in the background if nobody has yet.</summary>
    public static Task<MenuSounds> Prepare() => Pending.Value;

    /// <summary>The sounds, waiting for them if they are still being made.</summary>
    public static MenuSounds Get() => Prepare().GetAwaiter().GetResult();

    private static MenuSounds Make() => new()
    {
        Music = Synth.Music("MenuMusic", MusicMood.Menu, 17, 8, 0.6f),
        Click = Synth.Click("MenuClick", 1.05f, 0.65f),
    };
}
