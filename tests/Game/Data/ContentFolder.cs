using Upright.Engine.Content;

namespace Upright.Tests.Game.Data;

/// <summary>The shipped content folder, found the way the game finds it.</summary>
internal static class ContentFolder
{
    public static string Root { get; } = ContentLibrary.FindRoot();

    public static string PathOf(string relative) => Path.Combine(Root, relative);
}
