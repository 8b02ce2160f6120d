namespace Upright.Game.Data;

/// <summary>
/// Bottle models. The values are stored in saved games, so they never change;
/// the two newest regular models come after the premium ones for that reason.
/// </summary>
public enum EBottleType
{
    BottleDefault = 0,
    Bottle1 = 1,
    Bottle2 = 2,
    Bottle3 = 3,
    Bottle4 = 4,
    Bottle5 = 5,
    Bottle6 = 6,
    Bottle7 = 7,
    Bottle8 = 8,
    Bottle9 = 9,
    Bottle10 = 10,
    Bottle11 = 11,
    Bottle12 = 12,
    Bottle13 = 13,
    Bottle14 = 14,
    Bottle15 = 15,
    Bottle16 = 16,
    Bottle17 = 17,
    Bottle18 = 18,
    Bottle19 = 19,
    Bottle20 = 20,
    Bottle21 = 21,
    BottlePremium1 = 22,
    BottlePremium2 = 23,
    BottlePremium3 = 24,
    Bottle22 = 25,
    Bottle23 = 26,
}
