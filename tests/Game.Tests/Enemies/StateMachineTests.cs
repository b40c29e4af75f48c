using Game.Enemies;
using Engine;
using Game.Combat;
using Game.Tests.Support;

namespace Game.Tests.Enemies;

public class StateMachineTests
{
    /// <summary>A state that writes what happens to it and may ask for changes from its hooks.</summary>
    private sealed class Probe(string name, List<string> log) : State
    {
        public string[] OnTransition = [];
        public string[] OnExit = [];
        public override string Name => name;
        public override void Enter() { base.Enter(); log.Add("enter " + name); }
        public override void Exit()
        {
            base.Exit();
            log.Add("exit " + name);
            foreach (var n in OnExit) StateMachine!.ChangeState(n);
        }
        public override void LogicUpdate() { base.LogicUpdate(); log.Add("logic " + name); }
        public override void Transition()
        {
            base.Transition();
            foreach (var n in OnTransition) StateMachine!.ChangeState(n);
        }
    }

    private sealed class Family : StateGroup
    {
        public int Checks;
        public override bool CheckConditions() { Checks++; return true; }
    }

    private sealed class Guarded(string name) : InterruptedState
    {
        public override string Name => name;
    }

    private readonly List<string> _log = new();
    private readonly StateMachine _machine = new();

    private Probe[] Build(params string[] names)
    {
        Runtime.Reset();
        var entity = Route.Enemy();
        var states = names.Select(n => new Probe(n, _log)).ToArray();
        _machine.Initialize(states[0]);
        foreach (var s in states) _machine.AddState(s);
        foreach (var s in states) s.Initialize(entity, _machine, null);
        return states;
    }

    [Fact]
    public void OnlyTheFirstOfTwoChangesInOneHookCallTakesEffectAndTheNextCallMayChangeAgain()
    {
        var s = Build("A", "B", "C");
        s[0].OnTransition = ["B", "C"];
        _machine.TransitionUpdate();
        Assert.Same(s[1], _machine.CurrentState);
        Assert.Equal(["enter A", "exit A", "enter B"], _log);

        s[1].OnTransition = ["C"];
        _machine.TransitionUpdate();
        Assert.Same(s[2], _machine.CurrentState);
    }

    [Fact]
    public void AChangeAskedForFromExitIsIgnored()
    {
        var s = Build("A", "B", "C");
        s[0].OnExit = ["C"];
        s[0].OnTransition = ["B"];
        _machine.TransitionUpdate();
        Assert.Same(s[1], _machine.CurrentState);
        Assert.Equal(["enter A", "exit A", "enter B"], _log); // the start state's Exit ran once, on the first change
    }

    [Fact]
    public void TheCurrentStateNameIsTheQualifiedClassNameAndGainsTheGroupOnlyWhenThereIsOne()
    {
        Runtime.Reset();
        var entity = Route.Enemy();
        var loner = new Guarded("Loner");
        var member = new Guarded("Member");
        var family = new Family();
        _machine.Initialize(loner);
        _machine.AddState(loner);
        _machine.AddState(member);
        loner.Initialize(entity, _machine, null);
        member.Initialize(entity, _machine, family);
        family.Initialize(_machine, entity, member);
        Assert.Equal("", _machine.CurrentStateName); // refreshed only by a logic update

        _machine.LogicUpdate();
        Assert.Equal(typeof(Guarded).FullName, _machine.CurrentStateName);
        Assert.DoesNotContain("Family", _machine.CurrentStateName);

        family.Run();
        _machine.LogicUpdate();
        Assert.Same(member, _machine.CurrentState);
        Assert.Equal(typeof(Family).FullName + "." + typeof(Guarded).FullName, _machine.CurrentStateName);
        _machine.TransitionUpdate();
        Assert.Equal(1, family.Checks); // an interruptible state lets its group check on every transition pass
    }

    [Fact]
    public void AnUnknownNameOrATakenNameIsLoggedAndChangesNothing()
    {
        var s = Build("A", "B");
        using var log = Log.Capture();
        _machine.AddState(new Probe("B", _log));
        _machine.ChangeState("Nowhere");
        Assert.Same(s[0], _machine.CurrentState);
        _machine.ChangeState("B");
        Assert.Same(s[1], _machine.CurrentState); // the first "B" kept, and the failed request blocked nothing
        Assert.Equal(2, log.Entries.Count);
    }
}
