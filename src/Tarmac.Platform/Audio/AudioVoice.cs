namespace Tarmac.Platform.Audio;

/// <summary>One playing instance of a clip: a source's main clip or one of its one-shots. Pooled by the system.</summary>
internal sealed class AudioVoice
{
    public int Id;
    public int Index = -1;
    public AudioClip Clip = null!;
    public AudioSource? Source;
    public bool OneShot;
    public bool Loop;
    public float VolumeScale = 1f;

    /// <summary>Position in clip seconds.</summary>
    public double Position;

    /// <summary>
    /// Where the backend should start the voice: the requested start, or the current place after a seek, a
    /// loop change or a new backend. (The frame between a play call and its command is latency, not a seek.)
    /// </summary>
    public double SendFrom;

    /// <summary>Real time up to which <see cref="Position"/> has been advanced.</summary>
    public double LastRealtime;

    /// <summary>Paused by its source (<see cref="AudioSource.Pause"/>), as opposed to the global pause.</summary>
    public bool SourcePaused;

    // What the backend has been told.
    public bool Sent;
    public bool SentLoop;
    public bool BackendPaused;
    public float SentVolume, SentPitch, SentPan;

    public void Reset()
    {
        Id = 0;
        Index = -1;
        Clip = null!;
        Source = null;
        OneShot = false;
        Loop = false;
        VolumeScale = 1f;
        Position = 0;
        SendFrom = 0;
        LastRealtime = 0;
        SourcePaused = false;
        Sent = false;
        SentLoop = false;
        BackendPaused = false;
        SentVolume = SentPitch = SentPan = float.NaN;
    }
}
