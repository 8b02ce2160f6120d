/*
 * Gives a gender as one of three values.
 */
namespace Upright.Engine.Ads;

public enum AdGender
{
    /// <summary>
    /// Zero, so the default when nothing is set.
    /// </summary>
    Unknown,
    Male,
    Female,
}
