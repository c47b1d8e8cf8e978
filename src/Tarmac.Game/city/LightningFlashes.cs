using System.Numerics;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>
/// Lightning while the thunder weather is shown: at random intervals a bolt strikes somewhere ahead of the camera,
/// the sky and light flicker bright for a moment, and the thunder follows a little later (further strikes, longer
/// delay). Runs on game time, so a paused game has no storm.
/// </summary>
public sealed class LightningFlashes : Behaviour
{
    public CityWeather? Weather;
    public AudioSource? ThunderSource;
    public AudioClip[] ThunderClips = Array.Empty<AudioClip>();
    /// <summary>The bolt shown during a flash (placed at the strike).</summary>
    public GameObject? Bolt;
    public float MinInterval = 7f;
    public float MaxInterval = 18f;

    private float untilNext;
    private float flashAge = -1f;
    private float thunderIn = -1f;

    /// <summary>True while a flash is lighting the scene.</summary>
    public bool IsFlashing => flashAge >= 0f;

    protected override void OnEnable()
    {
        untilNext = Engine.Random.Range(1.5f, 5f);
        flashAge = -1f;
        thunderIn = -1f;
        if (Bolt != null) Bolt.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (Weather != null) Weather.Flash = 0f;
        if (Bolt != null && Bolt.IsAlive) Bolt.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        untilNext -= dt;
        if (untilNext <= 0f) Strike();

        if (flashAge >= 0f)
        {
            flashAge += dt;
            float f = Brightness(flashAge);
            if (Weather != null) Weather.Flash = f;
            if (Bolt != null && flashAge > 0.3f && Bolt.ActiveSelf) Bolt.SetActive(false);
            if (flashAge > 0.8f)
            {
                flashAge = -1f;
                if (Weather != null) Weather.Flash = 0f;
            }
        }

        if (thunderIn >= 0f)
        {
            thunderIn -= dt;
            if (thunderIn < 0f && ThunderSource != null && ThunderClips.Length > 0)
                ThunderSource.PlayOneShot(ThunderClips[Engine.Random.Range(ThunderClips.Length)], Engine.Random.Range(0.7f, 1f));
        }
    }

    /// <summary>Starts a flash now (the next one comes after a new random interval).</summary>
    public void Strike()
    {
        untilNext = Engine.Random.Range(MinInterval, MaxInterval);
        flashAge = 0f;
        float distance = Engine.Random.Range(120f, 230f);
        // Sound travels about 340 m/s: the thunder comes later the further the strike.
        thunderIn = distance / 340f + Engine.Random.Range(0.1f, 0.5f);
        if (Bolt == null) return;
        var cam = RenderWorld.Of(Engine).MainCamera;
        var origin = cam != null ? cam.Transform.Position : Vector3.Zero;
        var fwd = cam != null ? cam.Transform.Forward : -Vector3.UnitZ;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-4f) fwd = -Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        float side = Engine.Random.Range(-0.9f, 0.9f);
        var dir = Vector3.Normalize(fwd + new Vector3(-fwd.Z, 0, fwd.X) * side);
        Bolt.Transform.Position = new Vector3(origin.X, 0f, origin.Z) + dir * distance;
        Bolt.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Engine.Random.Range(0f, MathF.Tau));
        Bolt.SetActive(true);
    }

    /// <summary>A double flicker and a fade: bright, dim, bright, then out.</summary>
    private static float Brightness(float t)
    {
        if (t < 0.07f) return 1f;
        if (t < 0.14f) return 0.25f;
        if (t < 0.24f) return 0.9f;
        return MathF.Max(0f, 0.9f * (1f - (t - 0.24f) / 0.56f));
    }
}
