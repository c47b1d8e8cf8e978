using Tarmac.Platform.Services;

namespace Tarmac.Platform.UI;

/// <summary>
/// A list of handlers run in the order they were added. Adding or removing during a call takes effect on the
/// next call. A failing handler is logged and the others still run, so one broken screen cannot stop the game.
/// </summary>
public sealed class UiEvent
{
    private Action[] handlers = Array.Empty<Action>();

    public int Count => handlers.Length;

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new Action[handlers.Length + 1];
        handlers.CopyTo(next, 0);
        next[^1] = handler;
        handlers = next;
    }

    /// <summary>Removes the last registration of <paramref name="handler"/>; false when it was not there.</summary>
    public bool RemoveListener(Action handler)
    {
        int i = Array.LastIndexOf(handlers, handler);
        if (i < 0) return false;
        var next = new Action[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, i);
        Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
        handlers = next;
        return true;
    }

    public void RemoveAllListeners() => handlers = Array.Empty<Action>();

    public void Invoke(string? owner = null)
    {
        var list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Error("ui", $"a handler of '{owner}' failed: {e}"); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose handlers take the new value (sliders, toggles).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] handlers = Array.Empty<Action<T>>();

    public int Count => handlers.Length;

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new Action<T>[handlers.Length + 1];
        handlers.CopyTo(next, 0);
        next[^1] = handler;
        handlers = next;
    }

    public bool RemoveListener(Action<T> handler)
    {
        int i = Array.LastIndexOf(handlers, handler);
        if (i < 0) return false;
        var next = new Action<T>[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, i);
        Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
        handlers = next;
        return true;
    }

    public void RemoveAllListeners() => handlers = Array.Empty<Action<T>>();

    public void Invoke(T value, string? owner = null)
    {
        var list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Log.Error("ui", $"a handler of '{owner}' failed: {e}"); }
        }
    }
}
