using Tarmac.Platform.Services;

namespace Tarmac.Platform.Audio;

/// <summary>
/// Named clips made on first use, so start-up only pays for the sounds a scene actually plays. Generation is
/// thread-safe: <see cref="WarmUpInBackground"/> can make everything on a worker while the splash shows, and a
/// <see cref="Get"/> that arrives first simply makes (or waits for) that one clip.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, Lazy<AudioClip>> entries = new(StringComparer.Ordinal);
    private readonly List<string> order = new();

    /// <summary>Registers a clip factory under a name (a later registration replaces an earlier one).</summary>
    public SoundBank Add(string name, Func<AudioClip> make)
    {
        if (string.IsNullOrEmpty(name) || make == null)
        {
            Log.Warn("audio", "Sound bank entry without a name or factory ignored.");
            return this;
        }

        if (!entries.ContainsKey(name)) order.Add(name);
        entries[name] = new Lazy<AudioClip>(() => Make(name, make), LazyThreadSafetyMode.ExecutionAndPublication);
        return this;
    }

    public bool Contains(string name) => entries.ContainsKey(name);

    public IReadOnlyList<string> Names => order;

    /// <summary>The clip, made now if needed; an unknown name logs once and gives a short silence.</summary>
    public AudioClip Get(string name)
    {
        if (entries.TryGetValue(name, out var lazy)) return lazy.Value;
        Log.Warn("audio", $"Sound '{name}' is not in the bank; playing silence.");
        var silent = AudioClip.Silent(name, 0.05f);
        entries[name] = new Lazy<AudioClip>(silent);
        order.Add(name);
        return silent;
    }

    /// <summary>Whether the clip has been made already.</summary>
    public bool IsMade(string name) => entries.TryGetValue(name, out var lazy) && lazy.IsValueCreated;

    /// <summary>Makes every registered clip now, on the calling thread.</summary>
    public void MakeAll()
    {
        for (int i = 0; i < order.Count; i++) _ = entries[order[i]].Value;
    }

    /// <summary>Makes every registered clip on a worker thread. Register everything before calling this.</summary>
    public Task WarmUpInBackground()
    {
        var snapshot = new List<Lazy<AudioClip>>(order.Count);
        for (int i = 0; i < order.Count; i++) snapshot.Add(entries[order[i]]);
        return Task.Run(() =>
        {
            for (int i = 0; i < snapshot.Count; i++) _ = snapshot[i].Value;
        });
    }

    private static AudioClip Make(string name, Func<AudioClip> make)
    {
        try
        {
            return make();
        }
        catch (Exception e)
        {
            Log.Error("audio", $"Making sound '{name}' failed: {e.Message}; playing silence.");
            return AudioClip.Silent(name, 0.05f);
        }
    }
}
