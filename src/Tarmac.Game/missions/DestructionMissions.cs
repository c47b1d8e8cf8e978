using Tarmac.Game.Gameplay;
using Tarmac.Game.Gameplay.Modes;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Missions;

/// <summary>The destruction arenas of the city, all hidden until one is shown.</summary>
public sealed class DestructionMission_Parent : Behaviour
{
    public GameObject[] DestructionMissions = Array.Empty<GameObject>();
    public int CurrentDestructionMission_index;

    public static DestructionMission_Parent? instance => Of(Engine.CurrentOrNull);

    public static DestructionMission_Parent? Of(Engine? engine) => engine?.GetService<DestructionMission_Parent>();

    protected override void Awake() => Engine.SetService(this);

    /// <summary>Shows the arena at <see cref="CurrentDestructionMission_index"/>; an index outside the list shows the first.</summary>
    public void ShowDestructionMission()
    {
        if (DestructionMissions.Length == 0)
        {
            Tarmac.Platform.Services.Log.Warn("missions", "no destruction arenas in this scene; nothing to show");
            return;
        }
        int i = CurrentDestructionMission_index;
        if (i < 0 || i >= DestructionMissions.Length)
        {
            Tarmac.Platform.Services.Log.Warn("missions", $"destruction arena {i} is not in the list of {DestructionMissions.Length}; the first is shown");
            i = 0;
        }
        var arena = DestructionMissions[i];
        if (Live.Is(arena) && !arena.ActiveSelf) arena.SetActive(true);
    }
}

/// <summary>One arena: where the car starts, its boxes and the debris they leave.</summary>
public sealed class DestructionMission : Behaviour
{
    public GameObject? MissionStartPosition;
    public Template? DestructionParticles;
    public int totalBoxesDestroyed;
    public GameObject[] DestructionBoxes = Array.Empty<GameObject>();

    /// <summary>The arena that became active last in the calling thread's engine.</summary>
    public static DestructionMission? instance => Of(Engine.CurrentOrNull);

    public static DestructionMission? Of(Engine? engine) => engine?.GetService<DestructionMission>();

    protected override void OnEnable()
    {
        Engine.SetService(this);
        ResetBoxes();
    }

    /// <summary>Every box back and armed.</summary>
    public void ResetBoxes()
    {
        for (int i = 0; i < DestructionBoxes.Length; i++)
        {
            var box = DestructionBoxes[i];
            if (!Live.Is(box)) continue;
            if (!box.ActiveSelf) box.SetActive(true);
            var c = box.GetComponent<Collider>();
            if (c != null) c.Enabled = true;
        }
    }
}

/// <summary>
/// A box of an arena: the car's touch destroys it. Debris bursts where it stood, the box sound plays again from its
/// start, the count goes up, and the last box completes the mission.
/// </summary>
public sealed class DestructionBox_Trigger : Behaviour
{
    public DestructionMission? Mission;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!ParkingAreaVolumes.IsPlayer(other)) return;
        var c = GetComponent<Collider>();
        // The body and each wheel enter: only the first touch counts.
        if (c == null || !c.Enabled) return;
        c.Enabled = false;
        var mission = Mission ?? DestructionMission.Of(Engine);
        var h = Gameplay_Handler.Of(Engine);
        if (mission?.DestructionParticles != null) Engine.Spawn(mission.DestructionParticles, Transform.Position, Transform.Rotation);
        if (Live.Is(h) && Live.Is(h!.PointBoxAudio))
        {
            if (h.PointBoxAudio!.IsPlaying) h.PointBoxAudio.Stop();
        }
        if (mission != null) mission.totalBoxesDestroyed++;
        if (Live.Is(h) && Live.Is(h!.PointBoxAudio)) h.PointBoxAudio!.Play();
        if (mission != null && mission.totalBoxesDestroyed >= mission.DestructionBoxes.Length)
            (h?.ModeNamed(GameplayModes.Destruction) as DestructionMode)?.DestructionMissionCompleted();
        GameObject.SetActive(false);
    }
}

/// <summary>A copy of the debris effect removes itself two seconds of game time after it appears.</summary>
public sealed class DestructionParticle : Behaviour
{
    public const float LifeSeconds = 2f;

    protected override void OnEnable() => Engine.Destroy(GameObject, LifeSeconds);
}

/// <summary>
/// The destruction timer. Shown, it starts at 01:60 (00:10 with <see cref="Test"/>) and zeroes the box count; every
/// frame it shows the count, and counts the sub-second down 10 units a second: at 0 a second goes and the counter
/// starts again from 9, so every second after the first lasts 0.9 s. When the seconds reach 0 with no minute left,
/// time is up and the mission completes; either way a minute goes and the seconds start again at 60.
/// </summary>
public sealed class TimeManager : Behaviour
{
    public GameObject? TimerObject;
    public int minuteCount;
    public int secondCount;
    public float milliCount;
    public Label? BoxesDestroyed;
    public Label? secondBox;
    public Label? minuteBox;
    public bool Test;

    private const float SecondEpsilon = 1e-4f;

    private bool timer;
    private int shownBoxes = -1, shownSeconds = -1, shownMinutes = -1;

    /// <summary>The countdown runs.</summary>
    public bool IsRunning => timer;

    protected override void OnEnable()
    {
        if (Live.Is(TimerObject) && !TimerObject!.ActiveSelf) TimerObject.SetActive(true);
        timer = true;
        milliCount = 10f;
        minuteCount = 1;
        secondCount = 60;
        var mission = DestructionMission.Of(Engine);
        if (mission != null) mission.totalBoxesDestroyed = 0;
        if (Test)
        {
            milliCount = 10f;
            minuteCount = 0;
            secondCount = 10;
        }
        shownBoxes = shownSeconds = shownMinutes = -1;
        Show();
    }

    protected override void Update()
    {
        var mission = DestructionMission.Of(Engine);
        int boxes = mission?.totalBoxesDestroyed ?? 0;
        if (boxes != shownBoxes && Live.Is(BoxesDestroyed))
        {
            shownBoxes = boxes;
            BoxesDestroyed!.SetText(TwoDigits(stackalloc char[12], boxes));
        }
        if (!timer) return;
        milliCount -= 10f * Engine.Time.DeltaTime;
        // A second is up when the counter reaches 0; the allowance keeps float rounding (a residue of 1e-6 after ten
        // equal frames) from adding a frame to every second.
        if (milliCount <= SecondEpsilon)
        {
            secondCount--;
            milliCount = 9f;
        }
        if (secondCount <= 0)
        {
            if (minuteCount <= 0)
            {
                timer = false;
                if (Live.Is(TimerObject) && TimerObject!.ActiveSelf) TimerObject.SetActive(false);
                (Gameplay_Handler.Of(Engine)?.ModeNamed(GameplayModes.Destruction) as DestructionMode)?.DestructionMissionCompleted();
            }
            minuteCount--;
            secondCount = 60;
        }
        Show();
    }

    private void Show()
    {
        if (secondCount != shownSeconds && Live.Is(secondBox))
        {
            shownSeconds = secondCount;
            secondBox!.SetText(TwoDigits(stackalloc char[12], secondCount));
        }
        if (minuteCount != shownMinutes && Live.Is(minuteBox))
        {
            shownMinutes = minuteCount;
            minuteBox!.SetText(TwoDigits(stackalloc char[12], minuteCount));
        }
    }

    /// <summary>The number in decimal, with a leading "0" when it is 9 or less.</summary>
    internal static ReadOnlySpan<char> TwoDigits(Span<char> buffer, int value)
    {
        int n = 0;
        if (value <= 9) buffer[n++] = '0';
        value.TryFormat(buffer[n..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        return buffer[..(n + written)];
    }
}
