using Tarmac.Platform.Core;

namespace Tarmac.Game.Shell;

/// <summary>Marks its object, with its children, as persistent across every later scene load.</summary>
public class DontDestroy : Behaviour
{
    protected override void Start() => Engine.DontDestroyOnLoad(GameObject);
}
