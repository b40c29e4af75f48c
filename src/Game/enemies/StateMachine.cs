using Engine;

namespace Game.Enemies;

/// <summary>
/// A small state machine: a table of states by name and the current one, whose hooks run when
/// the owner calls <see cref="LogicUpdate"/>, <see cref="PhysicsUpdate"/> and
/// <see cref="TransitionUpdate"/>. At most one change of state takes effect per hook call: a
/// second request in the same call, also one made from the <see cref="State.Exit"/> or
/// <see cref="State.Enter"/> of the change in progress, is dropped. The next hook call may change again.
/// </summary>
public sealed class StateMachine
{
    /// <summary>The current state's class name (with its group's first when it has one); refreshed after every logic update, for inspection only.</summary>
    public string CurrentStateName = "";

    private bool _stateChangedRecently;
    private readonly Dictionary<string, State> _states = new();
    // The name text of the last state and group shown, so a frame builds no new text.
    private State? _namedState;
    private StateGroup? _namedGroup;

    /// <summary>The state whose hooks run.</summary>
    public State? CurrentState { get; private set; }

    /// <summary>Makes <paramref name="startState"/> current and enters it; it neither registers it nor exits anything.</summary>
    public void Initialize(State startState)
    {
        ArgumentNullException.ThrowIfNull(startState);
        CurrentState = startState;
        startState.Enter();
    }

    /// <summary>Registers <paramref name="state"/> under its name. A name already taken is logged and the first state kept.</summary>
    public void AddState(State state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!_states.TryAdd(state.Name, state)) Log.Error($"State machine: a state named \"{state.Name}\" is already registered; the second is ignored.");
    }

    /// <summary>The state registered under <paramref name="name"/>, if any.</summary>
    public State? GetState(string name) => _states.TryGetValue(name, out var s) ? s : null;

    /// <summary>Exits the current state and enters <paramref name="state"/>, unless a change already happened in this hook call.</summary>
    public void ChangeState(State state)
    {
        if (_stateChangedRecently) return;
        _stateChangedRecently = true;
        CurrentState?.Exit();
        CurrentState = state;
        state.Enter();
    }

    /// <summary>The same by registered name; a name never registered is logged and changes nothing.</summary>
    public void ChangeState(string name)
    {
        if (!_states.TryGetValue(name, out var state))
        {
            Log.Error($"State machine: no state named \"{name}\".");
            return;
        }
        ChangeState(state);
    }

    public void LogicUpdate()
    {
        _stateChangedRecently = false;
        CurrentState?.LogicUpdate();
        RefreshName();
    }

    public void PhysicsUpdate()
    {
        _stateChangedRecently = false;
        CurrentState?.PhysicsUpdate();
    }

    public void TransitionUpdate()
    {
        _stateChangedRecently = false;
        CurrentState?.Transition();
    }

    private void RefreshName()
    {
        var state = CurrentState;
        var group = state?.Group;
        if (state == _namedState && group == _namedGroup) return;
        _namedState = state;
        _namedGroup = group;
        if (state == null) CurrentStateName = "";
        else CurrentStateName = group == null ? state.QualifiedName : group.QualifiedName + "." + state.QualifiedName;
    }

    /// <summary>A class's full name; the runtime makes that text the first time it is asked, so states ask when they are made.</summary>
    internal static string QualifiedName(object o) => o.GetType().FullName ?? o.GetType().Name;
}

/// <summary>
/// One state of a <see cref="StateMachine"/>: a plain object authored inline in its owner,
/// registered under <see cref="Name"/>. The hooks do nothing here; states override the ones they
/// need and call the base first.
/// </summary>
public abstract class State
{
    // The entity the state acts on.
    protected Game.Combat.EntityBehaviour? _entity;

    public StateMachine? StateMachine { get; private set; }
    public StateGroup? Group { get; private set; }

    /// <summary>The class's full name, as <see cref="StateMachine.CurrentStateName"/> shows it.</summary>
    internal string QualifiedName { get; }

    protected State() => QualifiedName = StateMachine.QualifiedName(this);

    /// <summary>The key under which the state is registered.</summary>
    public abstract string Name { get; }

    public virtual void Initialize(Game.Combat.EntityBehaviour enemy, StateMachine stateMachine, StateGroup? group)
    {
        _entity = enemy;
        StateMachine = stateMachine;
        Group = group;
    }

    public virtual void Enter() { }
    public virtual void LogicUpdate() { }
    public virtual void PhysicsUpdate() { }
    public virtual void Transition() { }
    public virtual void Exit() { }
}

/// <summary>A family of states sharing a start state and a condition check (the game defines none yet).</summary>
public abstract class StateGroup
{
    protected StateMachine? _stateMachine;
    protected Game.Combat.EntityBehaviour? _entity;

    /// <summary>The class's full name, as <see cref="StateMachine.CurrentStateName"/> shows it.</summary>
    internal string QualifiedName { get; }

    protected StateGroup() => QualifiedName = StateMachine.QualifiedName(this);

    /// <summary>The state <see cref="Run"/> enters.</summary>
    public State? StartState { get; private set; }

    public void Initialize(StateMachine machine, Game.Combat.EntityBehaviour entity, State startState)
    {
        _stateMachine = machine;
        _entity = entity;
        StartState = startState;
    }

    public void Run()
    {
        if (StartState != null) _stateMachine?.ChangeState(StartState);
    }

    public void ChangeState(string name) => _stateMachine?.ChangeState(name);

    public abstract bool CheckConditions();
}

/// <summary>A state whose transition pass also lets its group check its conditions.</summary>
public abstract class InterruptedState : State
{
    public override void Transition()
    {
        base.Transition();
        Group?.CheckConditions();
    }
}
