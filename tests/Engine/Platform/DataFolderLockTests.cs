/*
 * Checks that a data folder can be claimed by one holder at a time, that disposing the claim frees
 * it, and that claims on different folders do not get in each other's way.
 */
using Upright.Engine.Platform;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Engine.Platform;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder scratch = new();

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void OneClaimAtATimeAndLettingGoFreesTheFolder()
    {
        var folder = DataFolder.Resolve(scratch.Path);

        var first = DataFolderLock.TryAcquire(folder, out var held, out var problem);
        Assert.NotNull(first);
        Assert.False(held);
        Assert.Null(problem);

        // A refused claim gives null with held set and no problem text, which lets a caller tell a
        // folder in use from one that failed.
        Assert.Null(DataFolderLock.TryAcquire(folder, out held, out problem));
        Assert.True(held);
        Assert.Null(problem);

        first!.Dispose();
        // Succeeds only because the first claim was disposed just before.
        using var again = DataFolderLock.TryAcquire(folder, out held, out _);
        Assert.NotNull(again);
        Assert.False(held);
    }

    [Fact]
    public void ADifferentFolderIsNotHeld()
    {
        using var one = DataFolderLock.TryAcquire(DataFolder.Resolve(Path.Combine(scratch.Path, "one")), out _, out _);
        using var two = DataFolderLock.TryAcquire(DataFolder.Resolve(Path.Combine(scratch.Path, "two")), out var held, out _);
        Assert.NotNull(one);
        Assert.NotNull(two);
        Assert.False(held);
    }
}
