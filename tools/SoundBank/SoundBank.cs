using Upright.Engine.Audio;

namespace Upright.Tools.SoundBank;

/// <summary>
/// Every sound of the game, made here from oscillators, noise, filters and envelopes.
/// Rendering is deterministic: the same name always gives the same samples.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    private static readonly (string Name, Func<double[]> Render, double LoudnessDb)[] Recipes =
    [
        ("bottle_jump", SoundRecipes.BottleJump, -16),
        ("bottle_land", SoundRecipes.BottleLand, -18),
        ("bottle_crash", SoundRecipes.BottleCrash, -16),
        ("level_done", SoundRecipes.LevelDone, -14),
        ("level_lose", SoundRecipes.LevelLose, -16),
        ("checkpoint", SoundRecipes.Checkpoint, -15),
        ("gem", SoundRecipes.Gem, -16),
        ("ui_click", SoundRecipes.UiClick, -20),
        ("ui_open", SoundRecipes.UiOpen, -20),
        ("ui_close", SoundRecipes.UiClose, -20),
        ("reward", SoundRecipes.Reward, -16),
        ("confetti", SoundRecipes.Confetti, -19),
        ("light_on", SoundRecipes.LightOn, -22),
        ("vacuum_edited", SoundRecipes.VacuumCleaner, -19),
        ("wood_shelf_02", SoundRecipes.WoodShelf, -18),
        ("ventilator", SoundRecipes.Ventilator, -24),
        ("skateboard_rolling", SoundRecipes.SkateboardRolling, -19),
        ("toaster_pop", SoundRecipes.ToasterPop, -18),
        ("microwave_hum", SoundRecipes.MicrowaveHum, -22),
        ("chair_fall", SoundRecipes.ChairFall, -17),
        ("candy_spray", SoundRecipes.CandySpray, -19),
        ("loudspeaker_01", SongRecipes.SunnyPop, -16),
        ("loudspeaker_02", SongRecipes.MusicBoxWaltz, -16),
        ("loudspeaker_03", SongRecipes.ChipBounce, -16),
        ("countdown_tick", SoundRecipes.CountdownTick, -21),
        ("video_reward", SoundRecipes.VideoReward, -14),
    ];

    /// <summary>Sounds that repeat without a seam; they get only the shortest fades at their ends.</summary>
    private static readonly HashSet<string> Loops = ["ventilator"];

    public static IReadOnlyList<string> Names { get; } = Recipes.Select(r => r.Name).ToArray();

    /// <summary>The finished samples of one sound.</summary>
    public static short[] Render(string name)
    {
        var recipe = Recipes.FirstOrDefault(r => r.Name == name);
        if (recipe.Render is null)
            throw new ArgumentException($"no sound named \"{name}\" in the bank", nameof(name));
        var raw = recipe.Render();
        return Loops.Contains(name)
            ? Dsp.Finish(raw, recipe.LoudnessDb, fadeIn: 0.003, fadeOut: 0.003)
            : Dsp.Finish(raw, recipe.LoudnessDb);
    }

    /// <summary>The bytes of the sound's .wav file.</summary>
    public static byte[] RenderFile(string name) => WavFile.Encode(Render(name), SampleRate);
}
