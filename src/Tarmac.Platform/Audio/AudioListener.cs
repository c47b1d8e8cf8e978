using Tarmac.Platform.Core;

namespace Tarmac.Platform.Audio;

/// <summary>
/// The ears of the scene (normally on the active camera). Spatial sources fade and pan relative to the last
/// listener that became active; with none, every source is heard as if it stood at the listener.
/// </summary>
public class AudioListener : Behaviour
{
    private AudioSystem? system;

    private protected override void OnEnabledInternal()
    {
        system ??= AudioSystem.Of(Engine);
        system.AddListener(this);
    }

    private protected override void OnDisabledInternal() => system?.RemoveListener(this);

    private protected override void OnDestroyedInternal() => system?.RemoveListener(this);
}
