using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Hosting;

/// <summary>Writes the preference store at most about once a second, and always before a scene change.</summary>
public sealed class PreferenceSaveSystem : EngineSystem
{
    private readonly PreferenceStore prefs;

    public PreferenceSaveSystem(PreferenceStore prefs) => this.prefs = prefs;

    public override int Order => 1000;

    protected internal override void LateFrame() => prefs.Tick(Engine.Time.RealtimeSinceStartup);

    protected internal override void BeforeSceneChange(string from, string to) => prefs.Flush();

    protected internal override void Shutdown() => prefs.Flush();
}

/// <summary>Counts down the toast on real time, so it also expires on a paused screen.</summary>
public sealed class ToastSystem : EngineSystem
{
    private readonly Toast toast;

    public ToastSystem(Toast toast) => this.toast = toast;

    protected internal override void LateFrame() => toast.Update(Engine.Time.UnscaledDeltaTime);
}
