/*
 * Checks the content folder that FindRoot finds, and on failure prints the faults one to a line.
 */
using Upright.Engine.Content;
using Xunit;

namespace Upright.Tests.Content;

public class ShippedContentTests
{
    [Fact]
    public void Every_file_in_the_content_folder_loads()
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot());
        var faults = library.CheckAll();
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }
}
