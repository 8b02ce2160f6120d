namespace Upright.Engine.Core;

/// <summary>
/// The values a designer field may take, both ends included. Content outside the range
/// stops the content from loading, naming the file, the object and the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class RangeAttribute : Attribute
{
    public RangeAttribute(double min, double max)
    {
        if (!(min <= max))
            throw new ArgumentException($"The range {min}..{max} is empty.");
        Min = min;
        Max = max;
    }

    public double Min { get; }

    public double Max { get; }

    public bool Contains(double value) => value >= Min && value <= Max;
}
