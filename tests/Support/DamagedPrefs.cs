/*
 * Plants damaged prefs files for tests and describes what is at a path, so the two can be
 * compared. Plant takes one of the names in Kinds and writes raw bytes, text, a folder, a pipe or
 * a link. Fingerprint is taken once after planting and again wherever the entry ended up; equal
 * strings mean it was moved unchanged. The pipe and its detection go through the external programs
 * mkfifo and stat.
 */
using System.Diagnostics;
using System.Text;

namespace Upright.Tests.Support;

/// <summary>
/// Every way a prefs file was found damaged in the wild, planted at a path. Each kind comes
/// with a fingerprint of what was planted, so a test can check it was set aside untouched.
/// </summary>
public static class DamagedPrefs
{
    /// <summary>
    /// These strings are also the case labels in Plant, so a name changed here must change there
    /// too, or Plant throws ArgumentException.
    /// </summary>
    public static readonly string[] Kinds =
    [
        "bad UTF-8 in a value",
        "bad UTF-8 in a key",
        "UTF-8 cut off inside a value",
        "escaped lone surrogate in a value",
        "escaped lone surrogate in a key",
        "nesting past any sane depth",
        "a 10 MB string",
        "a folder",
        "a pipe",
        "a link to an endless device",
        "a link to an empty device",
        "a link to nothing",
        "an empty file",
    ];

    /// <summary>Plants the damage at <paramref name="path"/>.</summary>
    public static void Plant(string kind, string path)
    {
        switch (kind)
        {
            case "bad UTF-8 in a value": Bytes(path, "{\"GameData_save_v001\": \"", [0xFF, 0xFE], "\", \"n\": 1}"); break;
            // 0xC0 0xAF is an overlong encoding of "/", which UTF-8 forbids.
            case "bad UTF-8 in a key": Bytes(path, "{\"k", [0xC0, 0xAF], "\": 1}"); break;
            // 0xC3 opens a two-byte sequence, but the closing quote follows where the second byte
            // belongs.
            case "UTF-8 cut off inside a value": Bytes(path, "{\"name\": \"caf", [0xC3], "\"}"); break;
            case "escaped lone surrogate in a value": Text(path, "{\"name\": \"x\\ud800y\", \"n\": 2}"); break;
            case "escaped lone surrogate in a key": Text(path, "{\"\\udc00\": 3}"); break;
            case "nesting past any sane depth": Text(path, "{\"deep\": " + new string('[', 5000) + new string(']', 5000) + "}"); break;
            case "a 10 MB string": Text(path, "{\"GameData_save_v001\": \"" + new string('x', 10_000_000) + "\"}"); break;
            case "a folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "something of the player's");
                break;
            case "a pipe": Run("mkfifo", path); break;
            case "a link to an endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to an empty device": File.CreateSymbolicLink(path, "/dev/null"); break;
            case "a link to nothing": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "an empty file": File.WriteAllBytes(path, []); break;
            default: throw new ArgumentException($"no damage named \"{kind}\"", nameof(kind));
        }
    }

    /// <summary>What is at <paramref name="path"/>, enough to tell it was moved unchanged: the kind of entry and its content.</summary>
    public static string Fingerprint(string path)
    {
        // Links are answered first, by their target text: the later checks follow links, and
        // reading one to /dev/zero would never end.
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target)
            return "link to " + target;
        if (Directory.Exists(path))
            return "folder: " + string.Join(", ", Directory.GetFileSystemEntries(path).Select(e => $"{Path.GetFileName(e)}={File.ReadAllText(e)}"));
        if (!info.Exists)
            return "nothing";
        // A pipe has length 0 and must be told apart before ReadAllBytes, which would block
        // waiting for a writer. Files with content skip the extra process.
        if (info.Length == 0 && IsPipe(path))
            return "pipe";
        return "file: " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path))) + $" ({info.Length} bytes)";
    }

    private static bool IsPipe(string path) => Run("stat", "-c", "%F", path).Trim() == "fifo";

    private static void Bytes(string path, string before, byte[] bad, string after) =>
        File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)]);

    private static void Text(string path, string text) => File.WriteAllText(path, text, new UTF8Encoding(false));

    private static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Output is drained before the wait; a child blocked on a full pipe would otherwise never
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {process.ExitCode}");
        return output;
    }
}
