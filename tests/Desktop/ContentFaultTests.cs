/*
 * Breaks copies of the shipped content folder in known ways and checks how the faults are told.
 * The Faults table pairs each edit with the words its message must hold, and BrokenCopy copies the
 * shipped files to a temporary folder and applies the edits there, so the shipped files are only
 * read. One test runs the whole program once for each fault; the others put the same edits before
 * a ContentLibrary in-process and look at its exception and its log.
 */
using Upright.Desktop;
using Upright.Engine.Content;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop;

/// <summary>A broken content file stops the start at once: one line naming the file, the place and the fault, and its own exit code.</summary>
public sealed class ContentFaultTests : IDisposable
{
    private readonly TempFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// File is relative to the content root. Break gets the shipped file's text and returns the
    /// broken text, or null to have the file deleted.
    /// </summary>
    internal sealed record Fault(string Name, string File, Func<string, string?> Break, string[] Expected);

    /// <summary>
    /// Throws when the text to change is not there. Without that, an edit to the shipped content
    /// could leave a copy unbroken, and the test would then blame the program.
    /// </summary>
    private static string Replace(string text, string from, string to) =>
        text.Contains(from, StringComparison.Ordinal) ? text.Replace(from, to) : throw new InvalidOperationException($"\"{from}\" is not in the file");

    private static string Line(string text, int number, string replacement)
    {
        var lines = text.Split('\n');
        lines[number - 1] = replacement;
        return string.Join('\n', lines);
    }

    /// <summary>
    /// The order matters at the end: the in-process tests take the last one or two entries by
    /// position. Those two break different files, so together they make two separate faults.
    /// </summary>
    internal static readonly Fault[] Faults =
    [
        new("a malformed catalogue line", "RandomLevels.json", t => Line(t, 3, "{\"roomsIndexes\":[0,"), ["RandomLevels.json", "line 3"]),
        new("an empty catalogue", "RandomLevels.json", _ => "", ["RandomLevels.json", "empty"]),
        new("a missing catalogue", "RandomLevels.json", _ => null, ["RandomLevels.json", "no random-level catalogue"]),
        new("a catalogue line naming room 99", "RandomLevels.json", t => Line(t, 2, "{\"roomsIndexes\":[0,99]}"), ["RandomLevels.json", "line 2", "room 99"]),
        new("a truncated constants file", "data/Constants.json", t => t[..12], ["data/Constants.json", "malformed JSON"]),
        new("a truncated ad settings file", "data/AdSettings.json", t => t[..(t.Length / 2)], ["data/AdSettings.json", "malformed JSON"]),
        new("an ad setting out of range", "data/AdSettings.json", t => Replace(t, "\"fillRate\": 1.0", "\"fillRate\": 1.5"), ["data/AdSettings.json", "fillRate", "out of range"]),
        new("an unknown component type in a room", "rooms/random/r01.json", t => Replace(t, "\"type\": \"RoomDef\"", "\"type\": \"RoomDeff\""), ["rooms/random/r01.json", "unknown component type \"RoomDeff\""]),
        new("a reference to no object in a room", "rooms/random/r01.json", t => Replace(t, "{\"ref\": \"Spawn\"}", "{\"ref\": \"Spawnn\"}"), ["rooms/random/r01.json", "RoomDef.spawnPoint", "Spawnn"]),
        new("an unknown field in a bottle", "bottles/soda.json", t => Replace(t, "\"segments\": 24}", "\"segments\": 24, \"wobble\": 1}"), ["bottles/soda.json", "wobble"]),
        new("a bottle model naming no template", "data/BottlesSettings.json", t => Replace(t, "\"bottles/soda\"", "\"bottles/sodaa\""), ["data/BottlesSettings.json", "bottles/sodaa"]),
        new("a misspelt click handler on a screen", "ui/main_menu.json", t => Replace(t, "\"OnShopBtnClick\"", "\"OnShopBtnClik\""), ["ui/main_menu.json", "UIButton.onClick[0]", "OnShopBtnClik"]),
        new("a misspelt sound name in the scene", "scenes/game.json", t => Replace(t, "\"level_done\"", "\"level_dne\""), ["scenes/game.json", "GamePlayControl.levelDoneSound", "level_dne"]),
    ];

    public static TheoryData<string> FaultNames => new(Faults.Select(f => f.Name));

    [Fact]
    public async Task Each_broken_content_file_stops_the_start_with_one_line_and_exit_4()
    {
        // Each run has its own content copy and its own data folder, so the programs can run side
        // by side without meeting in a file.
        var runs = Faults.Select(f => (Fault: f, Content: BrokenCopy(f), Data: Folder())).ToList();

        // The five frames bound a run that wrongly gets past the content check: it ends and fails
        // on its exit code rather than playing on.
        var results = await Task.WhenAll(runs.Select(r => Task.Run(() => (r.Fault, Result: ProgramRunner.Run(
            ["--headless", "--frames", "5", "--content", r.Content, "--data-dir", r.Data],
            env: new Dictionary<string, string?> { ["DISPLAY"] = null })))));

        foreach (var (fault, result) in results)
        {
            Assert.True(result.ExitCode == Program.ContentFaultExitCode, $"{fault.Name}: exit {result.ExitCode}\n{result.Stderr}");
            var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines, l => l.StartsWith("upright: content fault: ", StringComparison.Ordinal));
            // The Single above counts only lines with the fault prefix; this also rejects any
            // other line beside it.
            Assert.True(lines.Length == 1, $"{fault.Name}: more than one line on standard error:\n{result.Stderr}");
            foreach (var expected in fault.Expected)
                Assert.True(line.Contains(expected, StringComparison.Ordinal), $"{fault.Name}: \"{expected}\" is not in: {line}");
            // Text of this form comes from a stack trace, which could still hide inside the one
            // line allowed.
            Assert.DoesNotContain(" at Upright.", result.Stderr);
        }
    }

    [Fact]
    public void The_shipped_content_has_no_fault_and_every_fault_of_a_folder_is_logged()
    {
        var shipped = new ContentLibrary(ContentLibrary.FindRoot());
        shipped.EnsureChecked();

        var broken = new ContentLibrary(BrokenCopy(Faults[^1], Faults[^2]));
        var log = new Upright.Engine.Diagnostics.Log();
        // The message tells one fault and counts the rest, so two broken files give "and 1 more",
        // while the log gets an entry for both.
        var e = Assert.Throws<ContentException>(() => broken.EnsureChecked(log));
        Assert.Contains("and 1 more content fault", e.Message);
        Assert.Equal(2, log.Count("[Content]"));
        // Checked once: a later start in the same process gives the same answer without loading again.
        Assert.Equal(e.Message, Assert.Throws<ContentException>(() => broken.EnsureChecked()).Message);
    }

    [Fact]
    public async Task A_folder_checked_beside_the_opening_window_tells_its_faults_when_the_world_opens_it()
    {
        var fault = Faults[^1];
        // The faults found here must not throw from the await. They wait in the library until
        // EnsureChecked throws them and writes them to the log it is given, hence the one entry
        // counted below.
        var library = await ContentLibrary.OpenChecked(BrokenCopy(fault), typeof(Upright.Game.GameBoot).Assembly);
        var log = new Upright.Engine.Diagnostics.Log();
        var e = Assert.Throws<ContentException>(() => library.EnsureChecked(log));
        Assert.All(fault.Expected, expected => Assert.Contains(expected, e.Message));
        Assert.Equal(1, log.Count("[Content]"));
    }

    private string Folder() => folders.New("upright-content");

    /// <summary>
    /// Copies everything first, then applies the faults in the order given. Each reads the file as
    /// the one before left it.
    /// </summary>
    internal string BrokenCopy(params Fault[] faults)
    {
        var root = Folder();
        var shipped = ContentLibrary.FindRoot();
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        foreach (var fault in faults)
        {
            var path = Path.Combine(root, fault.File);
            var broken = fault.Break(File.ReadAllText(path));
            // Null and empty text differ: null removes the file, "" leaves it there with nothing
            // in it, and the catalogue has a fault of its own for both.
            if (broken is null)
                File.Delete(path);
            else
                File.WriteAllText(path, broken);
        }
        return root;
    }
}
