namespace Tarmac.Game.Cars;

/// <summary>The kinds of car the catalogue sells, in catalogue order; each has a preset in <see cref="CarPresets"/>.</summary>
public enum CarKind
{
    Hatchback,
    Sedan,
    Muscle,
    Suv,
    SportsCoupe,
    Bolide,
}
