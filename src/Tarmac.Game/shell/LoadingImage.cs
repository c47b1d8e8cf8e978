using System.Collections;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Shell;

/// <summary>
/// The row of dots on a loading screen: they light one by one every half second of game time and stay lit;
/// half a second after the last one lit, all go out and the first lights again at once.
/// </summary>
public class LoadingImage : Behaviour
{
    private static readonly WaitForSeconds Step = new(0.5f);

    /// <summary>The dots, in the order they light. Empty entries are skipped.</summary>
    public GameObject?[] Dots = Array.Empty<GameObject?>();

    protected override void Start()
    {
        HideAll();
        StartRoutine(Animate());
    }

    private IEnumerator Animate()
    {
        if (Dots == null || Dots.Length == 0) yield break;
        while (true)
        {
            Show(0);
            for (int i = 1; i < Dots.Length; i++)
            {
                yield return Step;
                Show(i);
            }

            yield return Step;
            HideAll();
        }
    }

    private void Show(int i)
    {
        var dot = Dots[i];
        if (Live.Is(dot)) dot!.SetActive(true);
    }

    private void HideAll()
    {
        if (Dots == null) return;
        for (int i = 0; i < Dots.Length; i++)
        {
            var dot = Dots[i];
            if (Live.Is(dot)) dot!.SetActive(false);
        }
    }
}
