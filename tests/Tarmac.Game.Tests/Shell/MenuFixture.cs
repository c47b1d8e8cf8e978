using System.Diagnostics;
using Tarmac.Game.Shell;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Shell;

/// <summary>A headless game with its profile in memory, opened on the menu; pages the menu opens are recorded, not opened.</summary>
public sealed class MenuFixture : IDisposable
{
    public MenuFixture(Action<PreferenceStore>? profile = null, float frameDt = 1f / 60f)
    {
        Host = new HeadlessHost(null, TarmacGame.Install, frameDt, urlLauncher: Record);
        profile?.Invoke(Host.Prefs);
    }

    public HeadlessHost Host { get; }

    public List<string> OpenedPages { get; } = new();

    public Engine Engine => Host.Engine;

    public PreferenceStore Prefs => Host.Prefs;

    public MainMenu Menu => MainMenu.instance!;

    /// <summary>Loads the menu and runs its first frame (its start).</summary>
    public MenuFixture Open()
    {
        Host.LoadScene(MainMenuScene.SceneName);
        Assert.Same(Engine, Menu.Engine);
        return this;
    }

    public bool Shown(string name) => Host.Find(name)?.ActiveInHierarchy ?? false;

    public T Widget<T>(string name) where T : class => Host.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name}");

    public Label Label(string name) => Widget<Label>(name);

    private bool Record(ProcessStartInfo info)
    {
        OpenedPages.Add(info.ArgumentList.Count > 0 ? info.ArgumentList[0] : info.FileName);
        return true;
    }

    public void Dispose() => Host.Dispose();
}
