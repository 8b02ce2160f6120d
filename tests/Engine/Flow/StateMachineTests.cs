/*
 * Checks how StateMachine finds enter handlers by name, calls them and reports changes. Initialise
 * looks on the owner for methods named after a state with "_Enter" added; ChangeState then runs
 * the handler and raises Changed. The test owners log their handler calls in Calls, and Record
 * collects what subscribers see. Several tests also cover the time before the first change, when
 * there is no state yet.
 */
using Upright.Engine.Flow;
using Xunit;

namespace Upright.Tests.Engine.Flow;

public sealed class StateMachineTests
{
    /// <summary>
    /// Idle comes first and so has the value 0, which LastState gives before any change. Tests rely
    /// on this order.
    /// </summary>
    public enum Phase
    {
        Idle,
        Start,
        Run,
        Finish,
    }

    /// <summary>An attempt: Start goes straight on to Run inside its enter handler.</summary>
    private class Attempt
    {
        public readonly List<string> Calls = new();
        public readonly StateMachine<Phase> Machine;

        /// <summary>
        /// Initialise gets the object with its runtime type, so handlers declared in LateAttempt
        /// are found although this constructor belongs to the base class.
        /// </summary>
        public Attempt() => Machine = StateMachine<Phase>.Initialise(this);

        /// <summary>
        /// Changes state again before the outer ChangeState has finished. The handlers of the two
        /// classes differ in visibility to show that it doesn't matter.
        /// </summary>
        private void Start_Enter()
        {
            Calls.Add("Start");
            Machine.ChangeState(Phase.Run);
        }

        protected void Run_Enter() => Calls.Add("Run");

        public void Finish_Enter() => Calls.Add("Finish");
    }

    private sealed class LateAttempt : Attempt
    {
        internal void Idle_Enter() => Calls.Add("Idle");
    }

    /// <summary>
    /// Reads LastState at the moment of each notification, so a pair shows what a subscriber would
    /// see then. Changes made before this call aren't recorded.
    /// </summary>
    private static List<(Phase Last, Phase New)> Record(StateMachine<Phase> machine)
    {
        var seen = new List<(Phase, Phase)>();
        machine.Changed += s => seen.Add((machine.LastState, s));
        return seen;
    }

    [Fact]
    public void ChangeInsideAnEnterHandlerCompletesFirstAndBothReportTheInnerState()
    {
        var owner = new Attempt();
        var seen = Record(owner.Machine);

        owner.Machine.ChangeState(Phase.Start);

        // The inner change to Run finishes first and reports (Start, Run). Back in the outer call,
        // the machine is already in Run, so the second notice carries the same pair and no
        // subscriber sees Start as the new state.
        Assert.Equal(new[] { (Phase.Start, Phase.Run), (Phase.Start, Phase.Run) }, seen);
        Assert.Equal(new[] { "Start", "Run" }, owner.Calls);
        Assert.Equal(Phase.Run, owner.Machine.State);
        Assert.Equal(Phase.Start, owner.Machine.LastState);
    }

    [Fact]
    public void FirstChangeReportsTheFirstValueAsLastState()
    {
        var owner = new Attempt();
        var seen = Record(owner.Machine);
        Assert.Equal(Phase.Idle, owner.Machine.LastState);

        owner.Machine.ChangeState(Phase.Finish);

        Assert.Equal(new[] { (Phase.Idle, Phase.Finish) }, seen);
    }

    /// <summary>
    /// Idle equals the enum's default value, so the machine must tell "no state yet" apart from
    /// Idle. Otherwise this change would be skipped as one to the current state.
    /// </summary>
    [Fact]
    public void FirstChangeToTheZeroStateStillEntersIt()
    {
        var owner = new LateAttempt();
        var seen = Record(owner.Machine);

        owner.Machine.ChangeState(Phase.Idle);

        Assert.Equal(new[] { "Idle" }, owner.Calls);
        Assert.Equal(new[] { (Phase.Idle, Phase.Idle) }, seen);
        Assert.Equal(Phase.Idle, owner.Machine.State);
    }

    [Theory]
    [InlineData(Phase.Finish)]
    [InlineData(Phase.Run)]
    public void ChangingToTheCurrentStateDoesNothing(Phase state)
    {
        var owner = new Attempt();
        owner.Machine.ChangeState(Phase.Idle);
        owner.Machine.ChangeState(state);
        // Clearing the calls and subscribing after the setup means that just the repeated change
        // is measured.
        owner.Calls.Clear();
        var seen = Record(owner.Machine);

        owner.Machine.ChangeState(state);

        Assert.Empty(seen);
        Assert.Empty(owner.Calls);
        // Had the repeated change been carried out, LastState would now be the state itself.
        Assert.Equal(Phase.Idle, owner.Machine.LastState);
        Assert.Equal(state, owner.Machine.State);
    }

    [Fact]
    public void StateBeforeTheFirstChangeIsAnError()
    {
        // A plain object has no handlers, and Initialise accepts it.
        var machine = StateMachine<Phase>.Initialise(new object());
        Assert.False(machine.HasState);
        Assert.Throws<InvalidOperationException>(() => machine.State);
    }

    [Fact]
    public void HandlersOfAnyVisibilityAreFoundAlsoOnBaseClasses()
    {
        var machine = new LateAttempt().Machine;
        Assert.All(Enum.GetValues<Phase>(), p => Assert.True(machine.HasEnterHandler(p), p.ToString()));
    }

    [Fact]
    public void StatesWithoutHandlerStillChangeAndNotify()
    {
        var machine = StateMachine<Phase>.Initialise(new object());
        var seen = Record(machine);

        machine.ChangeState(Phase.Run);
        machine.ChangeState(Phase.Finish);

        Assert.Equal(new[] { (Phase.Idle, Phase.Run), (Phase.Run, Phase.Finish) }, seen);
    }

    [Fact]
    public void SubscribersAreCalledInTheOrderTheySubscribed()
    {
        var machine = StateMachine<Phase>.Initialise(new object());
        var order = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // The copy is needed because a for loop has one variable for all its turns. The
            // lambdas run after the loop and would each add 5.
            int n = i;
            machine.Changed += _ => order.Add(n);
        }

        machine.ChangeState(Phase.Run);

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, order);
    }

    /// <summary>
    /// The name matches a state but the method takes a parameter; ReturnsValue has the right
    /// parameters but isn't void.
    /// </summary>
    private sealed class WrongShape
    {
        public int Calls;

        private void Run_Enter(int times) => Calls += times;
    }

    private sealed class ReturnsValue
    {
        private bool Run_Enter() => true;
    }

    [Fact]
    public void AHandlerNameWithTheWrongShapeIsReportedAtInitialise()
    {
        // The error comes from Initialise, so a badly shaped handler shows up before any state
        // change.
        var e1 = Assert.Throws<InvalidOperationException>(() => StateMachine<Phase>.Initialise(new WrongShape()));
        Assert.Contains("WrongShape.Run_Enter", e1.Message);
        var e2 = Assert.Throws<InvalidOperationException>(() => StateMachine<Phase>.Initialise(new ReturnsValue()));
        Assert.Contains("ReturnsValue.Run_Enter", e2.Message);
    }

    [Fact]
    public void EachMachineCallsItsOwnOwner()
    {
        var a = new Attempt();
        var b = new Attempt();

        a.Machine.ChangeState(Phase.Finish);

        Assert.Equal(new[] { "Finish" }, a.Calls);
        // Both owners have the same type, so this shows that handlers are bound to the instance.
        Assert.Empty(b.Calls);
    }
}
