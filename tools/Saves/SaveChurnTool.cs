using System.CommandLine;
using Upright.Desktop.Hosting;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;
using Upright.Engine.Storage;
using Upright.Game.Data;

namespace Upright.Tools.Saves;

/// <summary>
/// The game's save path with nothing else: claims the data folder, opens the prefs store
/// and the saved game as a start does, then saves as fast as it can, one gem at a time
/// with a tuning value beside it, printing "saved N" after each save returns. The kill
/// test runs it and kills it hard at random moments.
/// </summary>
public sealed class SaveChurnTool : ITool
{
    private readonly Argument<string> folder = new("dir")
    {
        HelpName = "DIR",
        Description = "the data folder to save into",
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // An option the command does not know lands here; it must never start the endless loop.
            if (OptionKinds.LooksLikeAnOption(text))
                r.AddError($"Unrecognized command or argument '{text}'.");
            return text;
        },
    };

    public Command Command()
    {
        var command = new Command("save-churn", "saves the game over and over in DIR until killed (the kill test's subject)") { folder };
        command.SetAction(r => Run(r.GetValue(folder)!));
        return command;
    }

    private static int Run(string dir)
    {
        var data = DataFolder.Resolve(dir);
        using var claim = DataFolderLock.TryAcquire(data, out var held, out _);
        if (held)
        {
            Console.WriteLine("held");
            return 5;
        }
        var log = new Log();
        log.OpenFile(data.LogFilePath);
        using var world = new World(new WorldContext(log, PrefsStore.Open(data.PrefsFilePath, log)));
        var game = GameData.Instance;
        Console.WriteLine($"start {game.Gems}");
        while (true)
        {
            world.Prefs.SetFloat("ppChurn", game.Gems + 0.5f);
            game.AddGems(1);
            Console.WriteLine($"saved {game.Gems}");
        }
    }
}
