namespace Upright.Engine.Platform;

/// <summary>Facts about the program itself. Everything a running game needs belongs to its world.</summary>
public static class App
{
    public const string ProductName = "Upright";
}
