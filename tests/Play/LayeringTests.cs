using System.Reflection;
using Upright.Play;
using Xunit;

namespace Upright.Tests.Play;

/// <summary>
/// The autoplayer drives the game from outside: the program, the tools and the tests use it,
/// and the game itself must not, or a shipped build would carry the search along.
/// </summary>
public class LayeringTests
{
    [Theory]
    [InlineData("Upright.Engine", "Upright.Game")]
    [InlineData("Upright.Engine", "Upright.Play")]
    [InlineData("Upright.Engine", "upright")]
    [InlineData("Upright.Game", "Upright.Play")]
    [InlineData("Upright.Game", "upright")]
    [InlineData("Upright.Play", "upright")]
    [InlineData("Upright.Play", "upright-tools")]
    [InlineData("upright", "upright-tools")]
    public void An_inner_assembly_never_references_an_outer_one(string inner, string outer)
    {
        var references = Load(inner).GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain(outer, references);
    }

    [Theory]
    [InlineData("upright")]
    [InlineData("upright-tools")]
    public void The_program_and_the_tools_run_the_autoplayer_from_its_own_assembly(string user)
    {
        var references = Load(user).GetReferencedAssemblies().Select(a => a.Name);
        Assert.Contains(typeof(Autoplayer).Assembly.GetName().Name, references);
    }

    private static Assembly Load(string name) => Assembly.Load(new AssemblyName(name));
}
