/*
 * Uses reflection to check that the engine's exported types do not show types of the Jitter2
 * assembly to callers or subclasses. The test looks at base types, fields, readable properties and
 * method signatures, with Visible deciding which members count and FromSolver which types do.
 * Leaks are gathered first and asserted once, so a failure lists them together.
 */
using System.Reflection;
using Upright.Engine.Physics;
using Xunit;

namespace Upright.Tests.Engine.Physics;

public class ApiSurfaceTests
{
    [Fact]
    public void NoSolverTypeIsVisibleOutsideTheEngine()
    {
        var engine = typeof(PhysicsWorld).Assembly;
        var leaks = new List<string>();
        // NonPublic is needed to reach protected members. DeclaredOnly reports a member on the
        // type that declares it and not again on its subclasses.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in engine.GetExportedTypes())
        {
            if (FromSolver(type.BaseType))
                leaks.Add($"{type.Name} derives from {type.BaseType}");
            foreach (var member in type.GetMembers(all))
            {
                switch (member)
                {
                    case FieldInfo f when (f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly) && FromSolver(f.FieldType):
                    case PropertyInfo p when Visible(p.GetMethod) && FromSolver(p.PropertyType):
                    case MethodInfo m when Visible(m) && (FromSolver(m.ReturnType) || m.GetParameters().Any(x => FromSolver(x.ParameterType))):
                        leaks.Add($"{type.Name}.{member.Name}");
                        break;
                }
            }
        }
        Assert.Empty(leaks);
    }

    private static bool Visible(MethodInfo? m) => m is not null && (m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly);

    /// <summary>
    /// Strips arrays, pointers and by-ref wrappers down to the element type, then searches generic
    /// arguments recursively, so a list of solver arrays is found too. Null, as for an interface's
    /// base type, gives false.
    /// </summary>
    private static bool FromSolver(Type? t)
    {
        while (t is not null && (t.HasElementType || t.IsByRef))
            t = t.GetElementType();
        if (t is null)
            return false;
        if (t.IsGenericType && t.GetGenericArguments().Any(FromSolver))
            return true;
        return t.Assembly.GetName().Name == "Jitter2";
    }
}
