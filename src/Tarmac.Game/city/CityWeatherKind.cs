namespace Tarmac.Game.City;

/// <summary>The three weathers of the city: normal; thunder and clouds; thunder with rain.</summary>
public enum CityWeatherKind
{
    Normal,
    Thunder,
    Rain,
}
