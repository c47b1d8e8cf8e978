using Tarmac.Platform.Services;

namespace Tarmac.Platform.Audio;

/// <summary>
/// A tree of mixer groups under one root (normally "Master"). Groups are found by their full path
/// ("Master/SFX/Vehicle"); <see cref="FindMatchingGroups"/> finds them by a part of the path.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, AudioMixerGroup> byPath = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> groups = new();

    public AudioMixer(string name = "Mixer", string rootName = "Master")
    {
        Name = name;
        Master = new AudioMixerGroup(this, string.IsNullOrEmpty(rootName) ? "Master" : rootName, null);
        Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    /// <summary>Every group, root first, in creation order.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>
    /// Returns the group at <paramref name="path"/>, creating it and any missing groups above it. A path that
    /// does not start with the root's name is taken as relative to the root ("SFX/Vehicle" = "Master/SFX/Vehicle").
    /// </summary>
    public AudioMixerGroup AddGroup(string path)
    {
        var parts = SplitPath(path);
        var cur = Master;
        int start = parts.Length > 0 && parts[0] == Master.Name ? 1 : 0;
        for (int i = start; i < parts.Length; i++)
        {
            string childPath = cur.Path + "/" + parts[i];
            if (!byPath.TryGetValue(childPath, out var next))
            {
                next = new AudioMixerGroup(this, parts[i], cur);
                Add(next);
            }

            cur = next;
        }

        return cur;
    }

    /// <summary>The group with exactly this full path (relative paths as in <see cref="AddGroup"/>), or null.</summary>
    public AudioMixerGroup? FindGroup(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string trimmed = path.Trim('/');
        if (byPath.TryGetValue(trimmed, out var g)) return g;
        return byPath.TryGetValue(Master.Name + "/" + trimmed, out g) ? g : null;
    }

    /// <summary>
    /// Every group whose path contains <paramref name="subPath"/> (ordinal, case-sensitive), in creation order;
    /// empty when none does. "Driving" matches "Master/SFX/Driving".
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return groups.ToArray();
        var found = new List<AudioMixerGroup>();
        for (int i = 0; i < groups.Count; i++)
            if (groups[i].Path.Contains(subPath, StringComparison.Ordinal)) found.Add(groups[i]);
        return found.ToArray();
    }

    private void Add(AudioMixerGroup g)
    {
        byPath[g.Path] = g;
        groups.Add(g);
    }

    private static string[] SplitPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warn("audio", "Mixer group path is empty; using the root group.");
            return Array.Empty<string>();
        }

        return path.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
