using Xunit;

namespace Upright.Tests.Support;

/// <summary>
/// Tests that open a real window (in this process or in the program they start) or the audio
/// device: one at a time, since windows on one display take each other's focus and raylib's
/// window and audio device are one per process.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
