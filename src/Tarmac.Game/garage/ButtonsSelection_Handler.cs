using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Garage;

/// <summary>
/// The garage's part highlighter: lights up the rim, tyre-width, spoiler and skooper button of the part the
/// registered car shows (or, for the <c>Show</c> variants, the part it has stored). One per garage scene; the
/// car's part slots and the shop call it after every change. Plays no click.
/// </summary>
public class ButtonsSelection_Handler : Behaviour
{
    /// <summary>
    /// The registered highlighter of the calling thread's engine (the last one registered wins). It may point at a
    /// destroyed object until the next one registers: test it with <c>Live.Is</c>, or use <see cref="AliveIn"/>.
    /// </summary>
    public static ButtonsSelection_Handler? instance
    {
        get => Engine.CurrentOrNull?.GetService<ButtonsSelection_Handler>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<ButtonsSelection_Handler>();
            else value.Engine.SetService(value);
        }
    }

    /// <summary>The highlighter registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static ButtonsSelection_Handler? Of(Engine? engine) => engine?.GetService<ButtonsSelection_Handler>();

    /// <summary>The highlighter of <paramref name="engine"/> when it is still alive, else null.</summary>
    public static ButtonsSelection_Handler? AliveIn(Engine? engine)
    {
        var h = Of(engine);
        return Live.Is(h) ? h : null;
    }

    /// <summary>Colour of the highlighted button (and of the highlighted tyre-width label).</summary>
    public Color Selected = Color.White;

    /// <summary>Colour of the other rim, spoiler and skooper buttons. Tyre-width labels go white instead.</summary>
    public Color NotSelected = Color.Black;

    public Image[] RimsBtn_image = Array.Empty<Image>();
    public Label[] TiresBtn_text = Array.Empty<Label>();
    public Image[] SkoopersBtn_image = Array.Empty<Image>();
    public Image[] SpoilerBtn_image = Array.Empty<Image>();

    // Registered as soon as the scene's objects exist, so a car spawned by the same scene already finds it.
    protected override void Awake() => Engine.SetService(this);

    private PlayerVehicle_Settings? Car
    {
        get
        {
            var car = PlayerVehicle_Settings.Of(Engine);
            return Live.Is(car) ? car : null;
        }
    }

    /// <summary>Every highlight at once: rims, tyre widths, skoopers, spoilers.</summary>
    public void checkButtonsColor()
    {
        Rims_Btn();
        Tires_Btn();
        Skoopers_Btn();
        Spoiler_Btn();
    }

    /// <summary>The rim button of the rim the car shows.</summary>
    public void Rims_Btn()
    {
        var car = Car;
        Paint(RimsBtn_image, car != null ? car.currentRim_index : -1);
    }

    /// <summary>The tyre-width label of the width the car shows; the others white.</summary>
    public void Tires_Btn()
    {
        var car = Car;
        PaintLabels(car != null ? car.currentTire_index : -1);
    }

    /// <summary>The spoiler button of the fitted spoiler, or none when no spoiler is fitted.</summary>
    public void Spoiler_Btn()
    {
        var car = Car;
        Paint(SpoilerBtn_image, car != null && car.hasSpoiler ? car.currentspoiler_index : -1);
    }

    /// <summary>The skooper button of the fitted skooper, or none when no skooper is fitted.</summary>
    public void Skoopers_Btn()
    {
        var car = Car;
        Paint(SkoopersBtn_image, car != null && car.hasSkooper ? car.currentskooper_index : -1);
    }

    /// <summary>As <see cref="Rims_Btn"/> for the car's stored rim (rim 0 when none is stored).</summary>
    public void RimsShow_Btn()
    {
        var car = Car;
        Paint(RimsBtn_image, car != null ? this.Prefs().GetInt(PrefKeys.CurrentRim(car.VehicleName)) : -1);
    }

    /// <summary>As <see cref="Tires_Btn"/> for the car's stored tyre width (width 0 when none is stored).</summary>
    public void TiresShow_Btn()
    {
        var car = Car;
        PaintLabels(car != null ? this.Prefs().GetInt(PrefKeys.CurrentTire(car.VehicleName)) : -1);
    }

    private void Paint(Image[] buttons, int selected)
    {
        for (int i = 0; i < buttons.Length; i++)
            if (Live.Is(buttons[i])) buttons[i].Color = i == selected ? Selected : NotSelected;
    }

    private void PaintLabels(int selected)
    {
        for (int i = 0; i < TiresBtn_text.Length; i++)
            if (Live.Is(TiresBtn_text[i])) TiresBtn_text[i].Color = i == selected ? Selected : Color.White;
    }
}
