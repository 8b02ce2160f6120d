// Injected fields are set by reflection, which the compiler cannot see.
#pragma warning disable CS0649

using Upright.Engine.Core;
using Upright.Engine.Flow;
using Xunit;

namespace Upright.Tests.Engine.Flow;

public sealed class ContainerTests
{
    private sealed class Progress
    {
    }

    private sealed class Director
    {
    }

    private interface IClock
    {
    }

    private sealed class Clock : IClock
    {
    }

    /// <summary>
    /// Has its marked field private in a base class. Reflection on Screen doesn't return private
    /// fields of its base types, so the container must go through the base classes as well.
    /// </summary>
    private class ScreenBase
    {
        [Inject]
        private Progress? progress;

        public Progress? BaseProgress => progress;
    }

    private sealed class Screen : ScreenBase
    {
        /// <summary>
        /// Reflection can set a readonly instance field after construction, so this one is filled
        /// like the others.
        /// </summary>
        [Inject]
        internal readonly Director? director;

        [Inject]
        public IClock? clock;

        /// <summary>
        /// Its type is bound in the tests, so it stays null purely because the attribute is
        /// missing.
        /// </summary>
        public Progress? notMarked;
    }

    /// <summary>
    /// Asks for one type that can be resolved and for the concrete Clock, which
    /// MissingBindingNamesTheFieldAndTypeAndSetsNothing leaves unbound.
    /// </summary>
    private sealed class Player
    {
        [Inject]
        public Progress? progressControl;

        [Inject]
        public Clock? clock;
    }

    /// <summary>A scene object that lists the scene's shared objects.</summary>
    private sealed class SceneInstaller : Component, IInstaller
    {
        public Director director = new();
        public Progress? created;

        /// <summary>
        /// Binds the clock under IClock alone and keeps the new Progress in created, so that a test
        /// can compare it with what was injected. The order of the calls is the order that
        /// BoundTypes reports.
        /// </summary>
        public void InstallBindings(Container container)
        {
            container.RegisterInstance(director);
            container.RegisterInstance<IClock>(new Clock());
            container.RegisterInstance(created = new Progress());
        }
    }

    [Fact]
    public void InjectFillsMarkedFieldsOfEveryVisibilityAndOfBaseClasses()
    {
        var container = new Container();
        var installer = new GameObject("installer").AddComponent<SceneInstaller>();
        // Install calls the installer's InstallBindings, so the bindings are in place before
        // Inject runs.
        container.Install(installer);

        var screen = new Screen();
        container.Inject(screen);

        Assert.Same(installer.created, screen.BaseProgress);
        Assert.Same(installer.director, screen.director);
        Assert.Same(container.Resolve<IClock>(), screen.clock);
        Assert.Null(screen.notMarked);
        Assert.Equal(new[] { typeof(Director), typeof(IClock), typeof(Progress) }, container.BoundTypes);
    }

    [Fact]
    public void EveryTargetReceivesTheOneRegisteredInstance()
    {
        var container = new Container();
        var shared = new Progress();
        container.RegisterInstance(shared);
        container.RegisterInstance(new Director());
        container.RegisterInstance<IClock>(new Clock());

        // Two separate targets show that Inject hands out the registered object and doesn't create
        // one for each target.
        var a = new Screen();
        var b = new Screen();
        container.Inject(a);
        container.Inject(b);

        Assert.Same(shared, a.BaseProgress);
        Assert.Same(shared, b.BaseProgress);
        Assert.Same(shared, container.Resolve<Progress>());
    }

    [Fact]
    public void MissingBindingNamesTheFieldAndTypeAndSetsNothing()
    {
        var container = new Container();
        container.RegisterInstance(new Progress());
        // Bound as the interface only: a field of the concrete type does not match.
        container.RegisterInstance<IClock>(new Clock());
        var player = new Player();

        var e = Assert.Throws<InvalidOperationException>(() => container.Inject(player));

        Assert.Contains("Player.clock", e.Message);
        Assert.Contains(nameof(Clock), e.Message);
        // This field does have a binding. It is still null, so the container finds all values
        // before it sets the first field.
        Assert.Null(player.progressControl);
    }

    [Fact]
    public void ResolvingAnUnboundTypeNamesIt()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new Container().Resolve<Director>());
        Assert.Contains(nameof(Director), e.Message);
        // TryResolve reports a missing binding by returning false, where Resolve throws.
        Assert.False(new Container().TryResolve<Director>(out _));
    }

    /// <summary>
    /// Covers three refusals: a second binding for the same type, an instance that doesn't fit the
    /// given type, and null. Assert.Throws wants the exact exception type, so a derived one would
    /// fail the test.
    /// </summary>
    [Fact]
    public void BindingsAreSingleAndChecked()
    {
        var container = new Container();
        container.RegisterInstance(new Progress());

        Assert.Throws<InvalidOperationException>(() => container.RegisterInstance(new Progress()));
        Assert.Throws<ArgumentException>(() => container.RegisterInstance(typeof(Director), new Progress()));
        Assert.Throws<ArgumentNullException>(() => container.RegisterInstance(typeof(Director), null!));
        // The refused calls left no trace; the first binding is the one remaining.
        Assert.Equal(new[] { typeof(Progress) }, container.BoundTypes);
    }

    [Fact]
    public void ObjectsWithoutMarkedFieldsNeedNothing()
    {
        var container = new Container();
        // The container is empty, so this passes only if a target without marked fields causes no
        // lookup.
        container.Inject(new Progress());
        Assert.False(Container.HasInjectFields(typeof(Progress)));
        Assert.True(Container.HasInjectFields(typeof(Screen)));
    }

    /// <summary>
    /// A static field would be shared by all targets, so the container rejects the mark instead of
    /// filling it.
    /// </summary>
    private sealed class StaticTarget
    {
        [Inject]
        public static Progress? Shared;
    }

    [Fact]
    public void StaticMarkedFieldIsAnError()
    {
        var container = new Container();
        // Progress is bound here, so the error can't come from a missing binding.
        container.RegisterInstance(new Progress());
        var e = Assert.Throws<InvalidOperationException>(() => container.Inject(new StaticTarget()));
        Assert.Contains("StaticTarget.Shared", e.Message);
        Assert.Null(StaticTarget.Shared);
    }
}
