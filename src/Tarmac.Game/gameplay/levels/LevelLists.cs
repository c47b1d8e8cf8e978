using Tarmac.Game.Shell;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Levels;

/// <summary>What the menu's three level lists (<see cref="ParkingEventsManager"/>, <see cref="DrivingLevels_manager"/>, <see cref="Checkpointsmanager"/>) do alike.</summary>
internal static class LevelLists
{
    /// <summary>A locked level's button cannot be clicked and shows both padlock pictures; an open one hides them.</summary>
    public static void SetLocked(Button? button, Image? padlock, Image? shade, bool locked)
    {
        if (Live.Is(button)) button!.Interactable = !locked;
        Show(padlock, locked);
        Show(shade, locked);
    }

    /// <summary>Loads <paramref name="scene"/> through the menu's loading screen (directly, with a warning, where there is none).</summary>
    public static void Load(Behaviour list, string scene)
    {
        var loader = LoadingManager.Of(list.Engine);
        if (Live.Is(loader))
        {
            loader!.LoadScene(scene);
            return;
        }
        Log.Warn("levels", $"{list.Name}: no loading screen in this scene; loading \"{scene}\" directly");
        list.Engine.Scenes.LoadSceneAsync(scene);
    }

    /// <summary>Runs the pop-in authored on the level's button again from its beginning.</summary>
    public static void PlayAnimation(Button? button)
    {
        if (Live.Is(button)) button!.GetComponent<ButtonTween>()?.Restart();
    }

    private static void Show(Image? image, bool shown)
    {
        if (Live.Is(image) && image!.GameObject.ActiveSelf != shown) image.GameObject.SetActive(shown);
    }
}
