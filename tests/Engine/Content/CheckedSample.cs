/*
 * Gives the content tests a component with one field for each kind of check: ranges, sound and
 * template names, and event handlers that call its public methods.
 */
using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Tests.Engine.Content;

/// <summary>A component whose designer values name things and have ranges, for the content checks.</summary>
public sealed class CheckedSample : Component
{
    [Designer, Range(0, 1)] public float chance = 0.5f;
    [Designer, Range(1, 10)] public int lives = 3;
    [Designer] public float free;
    [Designer, SoundName] public string hit = "";
    [Designer, SoundName] public List<string> cheers = new();
    [Designer, TemplateName] public string spawn = "";
    [Designer] public List<UIEventBinding> onClick = new();
    /// <summary>
    /// The event supplies a bool itself, so a handler such as Flip loads without a written
    /// argument, while Pick on onClick needs one.
    /// </summary>
    [Designer, UIEventValue(typeof(bool))] public List<UIEventBinding> onToggle = new();

    public int Clicks { get; private set; }

    public void Click() => Clicks++;

    public void Pick(int index) => Clicks = index;

    public void Flip(bool on) => Clicks = on ? 1 : 0;
}
