/*
 * Publishes the desktop project with the dotnet command, then plays a scripted headless level with
 * the published upright.dll. Both steps go through one helper that starts a child process and
 * hands back its exit code and output. The second step depends on the first: it runs from an
 * unrelated folder, so content can only be found beside the program.
 */
using System.Diagnostics;
using Upright.Engine.Content;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop;

/// <summary>A published build carries its content and runs from any folder.</summary>
public sealed class PublishTests : IDisposable
{
    private readonly TempFolder output = new("upright-publish");
    private readonly TempFolder elsewhere = new("upright-elsewhere");

    public void Dispose()
    {
        output.Dispose();
        elsewhere.Dispose();
    }

    private static (int Code, string Out, string Err) Run(string file, string folder, params string[] args)
    {
        // Redirected streams and an edited environment both need UseShellExecute to be false.
        var psi = new ProcessStartInfo(file) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // The published program finds its content beside itself, not through the repository's.
        psi.Environment.Remove("UPRIGHT_CONTENT_DIR");
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs; if reading waited for the exit, a full pipe
        // would block the child forever.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After 180,000 ms, three minutes, the whole process tree is killed, as dotnet can start
        // processes of its own.
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void The_published_program_runs_from_another_folder_with_its_content_beside_it()
    {
        var repository = Path.GetDirectoryName(ContentLibrary.FindRoot())!;
        // Reuses the dotnet host running these tests if there is one, else looks for dotnet on the
        // path.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var published = Run(dotnet, repository, "publish", Path.Combine(repository, "desktop"), "-c", "Release", "-o", output.Path, "--nologo");
        Assert.True(published.Code == 0, published.Out + published.Err);
        Assert.True(File.Exists(Path.Combine(output.Path, "content", "content.marker")), "the content is not beside the program");

        var played = Run(dotnet, elsewhere.Path, Path.Combine(output.Path, "upright.dll"), "--headless", "--taps", "10,80,150,220", "--until-end");
        Assert.True(played.Code == 0, played.Err);
        Assert.Contains("\"result\":\"won\"", played.Out);
        // The game must write nothing into its working directory.
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere.Path));
    }
}
