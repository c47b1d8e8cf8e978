using Tarmac.Platform.Animation;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Shell;

/// <summary>
/// A tween authored on a widget when its screen is built (a level card's pop-in), kept with it so whoever shows
/// the widget can run it again from its beginning. Restarting a kept tween allocates nothing.
/// </summary>
public sealed class ButtonTween : Behaviour
{
    /// <summary>The authored tween; stopped until something restarts it.</summary>
    public Tween? Tween;

    /// <summary>Runs the tween again from its start value.</summary>
    public void Restart() => Tween?.Restart();
}
