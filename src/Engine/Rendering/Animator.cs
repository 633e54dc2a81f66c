namespace Curbside.Engine.Rendering;

/// <summary>
/// Named animation states with trigger transitions. The engine keeps the state and its clock; the look of
/// each state is the game's: <see cref="pose"/> is called every frame (in LateUpdate, after the game's own
/// updates) with the seconds spent in the current state, and moves the children.
/// <para>
/// A trigger with a transition out of the current state (or out of <see cref="AnyState"/>) switches at once;
/// a trigger with none does nothing and is not kept for later. A transition with a null trigger is taken
/// when a non-looping state has played to its end.
/// </para>
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Use as the "from" state of a transition that leaves any state.</summary>
    public const string AnyState = "*";

    readonly Dictionary<string, AnimatorState> states = new();
    readonly List<(string from, string? trigger, string to)> transitions = new();
    AnimatorState? current;
    float stateTime;

    /// <summary>Multiplies the clock of every state.</summary>
    public float speed = 1f;
    public bool useUnscaledTime;
    /// <summary>The state played when the animator wakes, if none was played before.</summary>
    public string? defaultState;
    /// <summary>Poses the children for the current state; the float is the seconds spent in the state (scaled by speed).</summary>
    public Action<Animator, float>? pose;

    public AnimatorState? currentState => current;
    /// <summary>Seconds in the current state, scaled by the speeds.</summary>
    public float stateSeconds => stateTime;

    /// <summary>Plays so far of the current state: 0.5 halfway through the first, 2.25 a quarter into the third (a non-looping state stops at 1).</summary>
    public float normalizedTime => current == null ? 0f : stateTime / Math.Max(1e-6f, current.length);

    /// <summary>Adds (or returns) a state.</summary>
    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        if (!states.TryGetValue(name, out var s))
        {
            s = new AnimatorState(name);
            states.Add(name, s);
        }
        s.length = Math.Max(1e-3f, length);
        s.loop = loop;
        return s;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    AnimatorState Ensure(string name) => states.TryGetValue(name, out var s) ? s : AddState(name);

    /// <summary>When <paramref name="trigger"/> fires in <paramref name="from"/> (or <see cref="AnyState"/>), go to <paramref name="to"/>.</summary>
    public void AddTransition(string from, string? trigger, string to)
    {
        if (from != AnyState) Ensure(from);
        Ensure(to);
        transitions.Add((from, trigger, to));
    }

    /// <summary>Switches to <paramref name="state"/> and plays it from the start (states unknown so far are added).</summary>
    public void Play(string state) => Enter(Ensure(state));

    public void SetTrigger(string trigger)
    {
        var to = Find(trigger);
        if (to != null) Enter(to);
    }

    /// <summary>Kept for callers that clear triggers; triggers are never stored, so there is nothing to clear.</summary>
    public void ResetTrigger(string trigger) { }

    public string GetCurrentStateName(int layer = 0) => current?.name ?? "";

    public bool IsInState(string state) => current != null && current.name == state;

    AnimatorState? Find(string? trigger)
    {
        if (current == null) return null;
        // Transitions out of the current state win over those out of any state.
        foreach (var t in transitions)
            if (t.from == current.name && t.trigger == trigger) return states[t.to];
        foreach (var t in transitions)
            if (t.from == AnyState && t.trigger == trigger && t.to != current.name) return states[t.to];
        return null;
    }

    void Enter(AnimatorState s)
    {
        current = s;
        stateTime = 0f;
    }

    protected override void Awake()
    {
        if (current == null && defaultState != null) Play(defaultState);
    }

    protected override void LateUpdate()
    {
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Advance(dt);
        if (pose != null && World.Current!.rendering.drawn) pose(this, stateTime);
    }

    /// <summary>Moves the state clock on by <paramref name="dt"/> seconds (before the speeds).</summary>
    public void Advance(float dt)
    {
        if (current == null) return;
        stateTime += dt * speed * current.speed;
        if (!current.loop && stateTime >= current.length)
        {
            stateTime = current.length;
            var next = Find(null);
            if (next != null && next != current) Enter(next);
        }
    }
}
