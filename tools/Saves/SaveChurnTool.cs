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
    public string Name => "save-churn";

    public string Summary => "saves the game over and over in DIR until killed (the kill test's subject)";

    public int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: upright-tools save-churn DIR");
            return 2;
        }
        var folder = DataFolder.Resolve(args[0]);
        using var claim = DataFolderLock.TryAcquire(folder, out var held, out _);
        if (held)
        {
            Console.WriteLine("held");
            return 5;
        }
        using var log = new Log();
        log.OpenFile(folder.LogFilePath);
        App.Log = log;
        App.Prefs = PrefsStore.Open(folder.PrefsFilePath, log);
        GameData.ForgetInstance();
        var data = GameData.Instance;
        Console.Out.Flush();
        Console.WriteLine($"start {data.Gems}");
        while (true)
        {
            App.Prefs.SetFloat("ppChurn", data.Gems + 0.5f);
            data.AddGems(1);
            Console.WriteLine($"saved {data.Gems}");
        }
    }
}
