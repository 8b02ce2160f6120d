namespace Upright.Engine.Content;

/// <summary>
/// A rule about the content as a whole that no single file can state (a catalogue's
/// indexes fit the room set; a settings file the game reads by hand is sound). The
/// content check finds every implementation with a parameterless constructor in the
/// game's assemblies and runs it after loading every file.
/// </summary>
public interface IContentCheck
{
    IEnumerable<ContentException> Check(ContentLibrary content);
}
