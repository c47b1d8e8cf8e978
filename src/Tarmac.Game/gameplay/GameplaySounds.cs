using Tarmac.Platform.Audio;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// The driving screen's own sounds (start music, click, effects), made once per process and shared by every load
/// of a driving scene. Also spare street voices and a driving track for scenes that bring none of their own.
/// </summary>
public sealed class GameplaySounds
{
    private static readonly Lazy<Task<GameplaySounds>> Pending = new(() => Task.Run(Make));

    public required AudioClip StartMusic { get; init; }
    public required AudioClip Click { get; init; }
    public required AudioClip Flash { get; init; }
    public required AudioClip Finish { get; init; }
    public required AudioClip MissionComplete { get; init; }
    public required AudioClip Parking { get; init; }
    public required AudioClip PeopleDeath { get; init; }
    public required AudioClip ZeroGravity { get; init; }
    public required AudioClip ZeroGravityExit { get; init; }
    public required AudioClip PointBox { get; init; }
    public required AudioClip Check { get; init; }
    public required AudioClip CashCollected { get; init; }
    public required AudioClip DiamondCollected { get; init; }
    public required AudioClip MetalSoundEffect { get; init; }
    public required AudioClip CheckPoint { get; init; }
    public required AudioClip[] MenFx { get; init; }
    public required AudioClip[] WomenFx { get; init; }
    public required AudioClip[] GameplayMusic_Clips { get; init; }

    /// <summary>Starts making the set in the background if nobody has yet.</summary>
    public static Task<GameplaySounds> Prepare() => Pending.Value;

    /// <summary>The set, waiting for it if it is still being made.</summary>
    public static GameplaySounds Get() => Prepare().GetAwaiter().GetResult();

    private static GameplaySounds Make()
    {
        var start = Task.Run(() => Synth.Music("StartAnimMusic", MusicMood.Menu, 5, 4));
        var drive = Task.Run(() => Synth.Music("SpareDrivingMusic", MusicMood.Driving, 23, 4));
        var victory = Task.Run(() => Synth.Music("MissionComplete", MusicMood.Victory, 3));
        return new GameplaySounds
        {
            Click = Synth.Click("BbtnClick"),
            Flash = Synth.CameraShutter("Flash"),
            Finish = Synth.Jingle("FinishPoint"),
            Parking = Synth.Chime("Parking", 660f, 3, 0.6f),
            PeopleDeath = Synth.Impact("PeopleDeath", 0.8f, metallic: false, 0.7f, 9),
            ZeroGravity = Synth.Whoosh("ZeroGravity", 2f, 0.5f, 4),
            ZeroGravityExit = Synth.Whoosh("ZeroGravityExit", 0.7f, 0.7f, 5),
            PointBox = Synth.Impact("PointBox", 0.6f, metallic: false, 0.7f, 6),
            Check = Synth.Chime("Check", 1174.7f, 2, 0.6f),
            CashCollected = Synth.Cash("CashCollected"),
            DiamondCollected = Synth.Chime("DiamondCollected", 1318.5f, 3, 0.7f),
            MetalSoundEffect = Synth.Impact("MetalSoundEffect", 1.1f, metallic: true, 0.8f, 4),
            CheckPoint = Synth.Chime("CheckPoint", 987.8f, 2, 0.7f),
            MenFx = new[] { Synth.VoiceBlip("SpareMan", 110f, 3, false, 0.8f, 71) },
            WomenFx = new[] { Synth.VoiceBlip("SpareWoman", 215f, 3, true, 0.8f, 72) },
            StartMusic = start.GetAwaiter().GetResult(),
            GameplayMusic_Clips = new[] { drive.GetAwaiter().GetResult() },
            MissionComplete = victory.GetAwaiter().GetResult(),
        };
    }
}
