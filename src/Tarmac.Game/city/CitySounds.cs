using Tarmac.Platform.Audio;

namespace Tarmac.Game.City;

/// <summary>Every clip the city scene plays, made in code.</summary>
public sealed class CitySoundSet
{
    public required AudioClip[] MenFx { get; init; }
    public required AudioClip[] WomenFx { get; init; }
    public required AudioClip[] GameplayMusic_Clips { get; init; }
    public required AudioClip CashCollected { get; init; }
    public required AudioClip DiamondCollected { get; init; }
    public required AudioClip MetalSoundEffect { get; init; }
    public required AudioClip CheckPoint { get; init; }
    public required AudioClip[] Thunder { get; init; }
    public required AudioClip RainLoop { get; init; }
    public required AudioClip CrowdLoop { get; init; }
    public required AudioClip WindLoop { get; init; }
}

/// <summary>
/// Makes the city's clips once per process. The three music tracks and the crowd take tens of milliseconds each, so
/// the set is synthesised on worker threads (pure number crunching, no engine state) as soon as the scene starts
/// building; by the time the scene's last step needs it, it is ready.
/// </summary>
public static class CitySounds
{
    private static readonly object Gate = new();
    private static Task<CitySoundSet>? pending;

    /// <summary>Starts making the set if nobody has yet; cheap to call again.</summary>
    public static Task<CitySoundSet> Prepare()
    {
        lock (Gate)
        {
            return pending ??= Task.Run(MakeAsync);
        }
    }

    /// <summary>The set, waiting for it if it is still being made.</summary>
    public static CitySoundSet Get() => Prepare().GetAwaiter().GetResult();

    private static async Task<CitySoundSet> MakeAsync()
    {
        // The slow ones each get a thread of their own.
        var music = new Task<AudioClip>[3];
        for (int i = 0; i < music.Length; i++)
        {
            int seed = 11 + i * 7;
            int track = i + 1;
            music[i] = Task.Run(() => Synth.Music("GameplayMusic" + track, MusicMood.Driving, seed, 8));
        }
        var crowd = Task.Run(() => Synth.Crowd("CityCrowd", 6f, 12, 0.5f, 5));

        var men = new AudioClip[5];
        var women = new AudioClip[5];
        for (int i = 0; i < men.Length; i++)
        {
            men[i] = Synth.VoiceBlip("Man" + (i + 1), 100f + i * 9f, 3 + i % 3, question: i % 2 == 1, 0.8f, seed: 31 + i);
            women[i] = Synth.VoiceBlip("Woman" + (i + 1), 200f + i * 12f, 3 + (i + 1) % 3, question: i % 2 == 0, 0.8f, seed: 51 + i);
        }
        var thunder = new[] { MakeThunder("Thunder1", 3), MakeThunder("Thunder2", 8) };
        var set = new CitySoundSet
        {
            MenFx = men,
            WomenFx = women,
            CashCollected = Synth.Cash("CashCollected"),
            DiamondCollected = Synth.Chime("DiamondCollected", 1318.5f, 3, 0.7f),
            MetalSoundEffect = Synth.Impact("MetalSoundEffect", 1.1f, metallic: true, 0.8f, 4),
            CheckPoint = Synth.Chime("CheckPoint", 987.8f, 2, 0.7f),
            Thunder = thunder,
            RainLoop = Synth.Rain("RainLoop", 4f, 1.2f, 0.55f, 2),
            WindLoop = Synth.Wind("WindLoop", 6f, 0.5f, 3),
            CrowdLoop = await crowd.ConfigureAwait(false),
            GameplayMusic_Clips = await Task.WhenAll(music).ConfigureAwait(false),
        };
        return set;
    }

    /// <summary>A thunder clap: a sharp crack that rolls off into a long low rumble.</summary>
    private static AudioClip MakeThunder(string name, int seed)
    {
        const int rate = 22050;
        var rumble = Synth.Noise(name + "Rumble", 5f, NoiseColor.Brown, new Envelope(0.15f, 1.6f, 0.35f, 2.6f), 1f, seed, rate);
        var crack = Synth.NoiseSweep(name + "Crack", 2600f, 180f, 0.9f, 1.2f, new Envelope(0.005f, 0.3f, 0.2f, 0.5f), 1f, seed + 1, rate);
        var boom = Synth.Impact(name + "Boom", 2.6f, metallic: false, 1f, seed + 2, rate);
        var mix = new float[rumble.FrameCount];
        var r = rumble.Samples;
        var c = crack.Samples;
        var b = boom.Samples;
        var rng = new Random(seed);
        // The rumble swells and fades a few times, as echoes come back from far away.
        float swell = 0f, target = 1f;
        for (int i = 0; i < mix.Length; i++)
        {
            if (i % 2205 == 0) target = 0.5f + (float)rng.NextDouble() * 0.7f;
            swell += (target - swell) * 0.0008f;
            float v = r[i] * 0.75f * swell;
            if (i < c.Length) v += c[i] * 0.55f;
            if (i < b.Length) v += b[i] * 0.6f;
            mix[i] = Math.Clamp(v, -1f, 1f);
        }
        return new AudioClip(name, mix, rate);
    }
}
