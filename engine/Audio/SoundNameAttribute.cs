using Upright.Engine.Content;

namespace Upright.Engine.Audio;

/// <summary>The field names a sound the sound manager plays: sounds/NAME.wav in the content.</summary>
public sealed class SoundNameAttribute : ContentNameAttribute
{
    protected override string? ProblemWith(string name, ContentLibrary content)
    {
        if (!SoundManager.IsPlainName(name))
            return $"\"{name}\" is not a sound name (a sound is named by its file name, without folder or extension)";
        var relative = $"{SoundManager.SoundFolder}/{name}.wav";
        return content.PathOf(relative) is null ? $"names the sound \"{name}\", but there is no {relative} in the content" : null;
    }
}
