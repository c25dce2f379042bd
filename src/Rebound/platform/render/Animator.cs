using System.Numerics;

namespace Rebound.Platform;

/// <summary>The properties an animation track can drive.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalScaleX, LocalScaleY,
    /// <summary>Sets both scale axes to the same value (a pop-in).</summary>
    LocalScale,
    Rotation,
    /// <summary>Alpha of the SpriteRenderer or UI graphic on the target object.</summary>
    Alpha,
    /// <summary>Fill amount of the Image on the target object.</summary>
    FillAmount,
    /// <summary>The target object's active flag: shown while the value is 0.5 or more.</summary>
    Active,
}

public struct Keyframe
{
    public float time, value;
    public Keyframe(float time, float value) { this.time = time; this.value = value; }
}

/// <summary>One property of one object over time. <see cref="path"/> names a child below the animator ("" is its own object).</summary>
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property;
    /// <summary>Keys in time order; values between keys are interpolated linearly (the active flag steps).</summary>
    public Keyframe[] keys = Array.Empty<Keyframe>();

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            var a = k[i - 1]; var b = k[i];
            if (property == AnimatedProperty.Active || b.time <= a.time) return a.value;
            return a.value + (b.value - a.value) * ((t - a.time) / (b.time - a.time));
        }
        return k[^1].value;
    }
}

/// <summary>A call made when a clip's playback passes <see cref="time"/>: the named parameterless operation of
/// every component on the animator's object that has one.</summary>
public readonly struct AnimationEvent
{
    public readonly float time;
    public readonly string functionName;
    public AnimationEvent(float time, string functionName) { this.time = time; this.functionName = functionName; }
}

/// <summary>A named set of tracks played together, with the calls it makes on the way.</summary>
public sealed class AnimationClip
{
    public string name;
    public bool loop;
    public readonly List<AnimationTrack> tracks = new();
    /// <summary>In time order; an event at 0 fires on the clip's first frame, one at its end on its last.</summary>
    public readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, bool loop = false) { this.name = name; this.loop = loop; }

    /// <summary>Clip length: the last key of any track.</summary>
    public float length
    {
        get
        {
            float l = 0f;
            foreach (var t in tracks) if (t.keys.Length > 0 && t.keys[^1].time > l) l = t.keys[^1].time;
            foreach (var e in events) if (e.time > l) l = e.time;
            return l;
        }
    }

    /// <summary>Adds a track from (time, value) pairs: <c>clip.Add("", AnimatedProperty.Alpha, 0, 0, 0.5f, 1)</c>.</summary>
    public AnimationClip Add(string path, AnimatedProperty property, params float[] timeValuePairs)
    {
        if (timeValuePairs.Length % 2 != 0) throw new ArgumentException("keys come in (time, value) pairs", nameof(timeValuePairs));
        var keys = new Keyframe[timeValuePairs.Length / 2];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(timeValuePairs[2 * i], timeValuePairs[2 * i + 1]);
        tracks.Add(new AnimationTrack { path = path ?? "", property = property, keys = keys });
        return this;
    }

    /// <summary>Calls <paramref name="functionName"/> on the animator's object when playback reaches <paramref name="time"/> seconds.</summary>
    public AnimationClip AddEvent(float time, string functionName)
    {
        int i = events.Count;
        while (i > 0 && events[i - 1].time > time) i--;
        events.Insert(i, new AnimationEvent(Math.Max(0f, time), functionName));
        return this;
    }
}

/// <summary>A move to another state, fired by a trigger or (with no trigger) when the state's clip has played through.</summary>
public sealed class AnimatorTransition
{
    public string trigger;
    public string destination;
}

public sealed class AnimatorState
{
    public readonly string name;
    /// <summary>May be null: an empty state holds whatever the last clip left behind.</summary>
    public AnimationClip clip;
    public float speed = 1f;
    public readonly List<AnimatorTransition> transitions = new();

    public AnimatorState(string name, AnimationClip clip = null) { this.name = name; this.clip = clip; }

    public AnimatorState OnTrigger(string trigger, string destination)
    {
        transitions.Add(new AnimatorTransition { trigger = trigger, destination = destination });
        return this;
    }

    public AnimatorState ThenGoTo(string destination)
    {
        transitions.Add(new AnimatorTransition { trigger = null, destination = destination });
        return this;
    }
}

/// <summary>States and transitions shared by every animator that plays them. The first state added is the default.</summary>
public sealed class AnimatorController
{
    public readonly List<AnimatorState> states = new();
    /// <summary>Trigger transitions taken from whatever state is playing.</summary>
    public readonly List<AnimatorTransition> anyStateTransitions = new();
    public string defaultState;

    public AnimatorState AddState(string name, AnimationClip clip = null)
    {
        var s = new AnimatorState(name, clip);
        states.Add(s);
        defaultState ??= name;
        return s;
    }

    public AnimatorController FromAnyState(string trigger, string destination)
    {
        anyStateTransitions.Add(new AnimatorTransition { trigger = trigger, destination = destination });
        return this;
    }

    public AnimatorState Find(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == name) return states[i];
        return null;
    }
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: advances the current state's clip each frame by game
/// time (or real time with <see cref="AnimatorUpdateMode.UnscaledTime"/>, for pause screens) × <see cref="speed"/>,
/// applies every track, and follows transitions. Triggers stay set until a transition uses them.
/// Animation runs after the waiting routines and before LateUpdate.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Most transitions followed in one frame, so a loop of zero-length states cannot hang the game.</summary>
    const int MaxTransitionsPerFrame = 8;

    AnimatorController controller;
    public AnimatorController runtimeAnimatorController
    {
        get => controller;
        set { controller = value; system?.Wake(); }
    }
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Start again from the default state each time the object is shown (a bar that runs down anew);
    /// otherwise a shown object carries on where it was hidden.</summary>
    public bool restartOnEnable;

    /// <summary>Triggers waiting for a transition; room for a few is made up front so that setting one in play allocates nothing.</summary>
    const int ReservedTriggers = 4;
    readonly HashSet<string> triggers = new(ReservedTriggers);
    readonly Dictionary<AnimationTrack, object> bindings = new();
    // The controller whose tracks were bound ahead of play (see PrepareBindings).
    AnimatorController preparedFor;
    AnimatorState current;
    float stateTime;
    // Clip time up to which events have been called; below zero on entering a state, so events at 0 fire too.
    float eventsDoneUntil = -1f;
    // A state whose clip has nothing to show or call (or no clip) and nothing to move on to (a door's "Closed", a
    // pop's "Idle"): each frame would only find that again, so the frame's walk passes over the animator until a trigger or a new state comes.
    AnimatorState restingIn;
    AnimatorController restingFor;
    // The engine's animation system once this animator has been enabled: told whenever it may have work again
    // (a trigger, a new state or controller, being enabled), so the frame's animation pass can stand idle meanwhile.
    AnimationSystem system;

    /// <summary>Resting in <see cref="restingIn"/> under the same controller: advancing would change nothing.</summary>
    internal bool Resting => restingIn != null && restingIn == current && restingFor == runtimeAnimatorController;

    public string currentStateName => current?.name;
    /// <summary>Seconds into the current state's clip (at the state's own speed).</summary>
    public float currentStateTime => stateTime;
    public float normalizedTime { get { float l = current?.clip?.length ?? 0f; return l <= 0f ? 1f : stateTime / l; } }
    public bool IsInState(string name) => current != null && current.name == name;

    public void SetTrigger(string name) { if (name != null) { triggers.Add(name); restingIn = null; system?.Wake(); } }
    public void ResetTrigger(string name) { if (name != null) triggers.Remove(name); }
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Jumps to a state now, from its start, and applies its first pose.</summary>
    public void Play(string stateName)
    {
        var s = runtimeAnimatorController?.Find(stateName);
        if (s == null) { Debug.LogWarning($"Animator on '{name}': no state '{stateName}'"); return; }
        Enter(s, 0f);
        Apply();
    }

    public override void OnEnable()
    {
        system = Engine.Current.GetSystem<AnimationSystem>();
        system.animators.Add(this);
        system.Wake();
        if (restartOnEnable) current = null;
        EnterDefaultIfIdle();
    }

    /// <summary>The controller is often assigned after the component is added, so the default state is entered on first use.</summary>
    void EnterDefaultIfIdle()
    {
        PrepareBindings();
        if (current != null || runtimeAnimatorController?.defaultState == null) return;
        var s = runtimeAnimatorController.Find(runtimeAnimatorController.defaultState);
        if (s != null) { Enter(s, 0f); Apply(); }
    }

    public override void OnDisable() => Engine.Current.FindSystem<AnimationSystem>()?.animators.Remove(this);

    void Enter(AnimatorState s, float time) { current = s; stateTime = time; eventsDoneUntil = -1f; restingIn = null; system?.Wake(); }

    /// <summary>Advances by <paramref name="seconds"/> of animation time: triggers first, then the clock, then clip-end moves.
    /// Each pose is applied before the events up to it are called; an event that hides the object ends the frame's playback.</summary>
    internal void Advance(float seconds)
    {
        EnterDefaultIfIdle();
        if (current == null || runtimeAnimatorController == null) return;
        for (int guard = 0; guard < MaxTransitionsPerFrame; guard++)
        {
            var next = TriggeredTransition();
            if (next == null) break;
            Enter(next, 0f);
        }
        stateTime += seconds * speed * current.speed;
        for (int guard = 0; guard < MaxTransitionsPerFrame; guard++)
        {
            var clip = current.clip;
            float length = clip?.length ?? 0f;
            if (clip != null && clip.loop)
            {
                if (length > 0f && stateTime >= length)
                {
                    if (!CallEventsUntil(length)) return;
                    stateTime %= length;
                    eventsDoneUntil = -1f;
                }
                break;
            }
            if (stateTime < length) break;
            var next = EndTransition();
            if (next == null)
            {
                stateTime = length;
                if (clip == null || (clip.tracks.Count == 0 && (clip.events == null || clip.events.Count == 0)))
                {
                    restingIn = current;
                    restingFor = runtimeAnimatorController;
                }
                break;
            }
            float leftover = stateTime - length;
            // Show the finished clip's last pose before moving on, so an end pose is never skipped.
            Apply();
            if (!CallEventsUntil(length)) return;
            Enter(next, leftover);
        }
        Apply();
        CallEventsUntil(stateTime);
    }

    /// <summary>Calls the current clip's events up to <paramref name="time"/> not called yet; false when one hid the animator.</summary>
    bool CallEventsUntil(float time)
    {
        var events = current?.clip?.events;
        if (events == null || events.Count == 0 || time <= eventsDoneUntil) return true;
        float from = eventsDoneUntil;
        eventsDoneUntil = time;
        var state = current;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.time <= from || e.time > time) continue;
            gameObject.SendMessage(e.functionName);
            if (!isActiveAndEnabled || current != state) return false;
        }
        return true;
    }

    AnimatorState TriggeredTransition()
    {
        if (triggers.Count == 0) return null;
        var any = runtimeAnimatorController.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
            if (any[i].trigger != null && triggers.Remove(any[i].trigger)) return runtimeAnimatorController.Find(any[i].destination);
        var list = current.transitions;
        for (int i = 0; i < list.Count; i++)
            if (list[i].trigger != null && triggers.Remove(list[i].trigger)) return runtimeAnimatorController.Find(list[i].destination);
        return null;
    }

    AnimatorState EndTransition()
    {
        var list = current.transitions;
        for (int i = 0; i < list.Count; i++)
            if (list[i].trigger == null) return runtimeAnimatorController.Find(list[i].destination);
        return null;
    }

    void Apply()
    {
        var clip = current?.clip;
        if (clip == null) return;
        var tracks = clip.tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = Bind(track);
            if (target == null) continue;
            ApplyValue(target, track.property, track.Evaluate(stateTime));
        }
    }

    /// <summary>
    /// Finds the targets of every state's tracks when a controller is first seen, so that a state first reached in
    /// play (the exit opening) looks nothing up and allocates nothing. A target not there yet is left to be found
    /// (or warned about) when its state plays.
    /// </summary>
    internal void PrepareBindings()
    {
        var controller = runtimeAnimatorController;
        if (controller == null || controller == preparedFor) return;
        preparedFor = controller;
        var states = controller.states;
        for (int s = 0; s < states.Count; s++)
        {
            // What the clip's events call is found now, not when the first one fires in play.
            var events = states[s].clip?.events;
            if (events != null) for (int i = 0; i < events.Count; i++) gameObject.PrepareMessage(events[i].functionName);
            var tracks = states[s].clip?.tracks;
            if (tracks == null) continue;
            for (int i = 0; i < tracks.Count; i++)
            {
                if (bindings.ContainsKey(tracks[i])) continue;
                var target = Resolve(tracks[i]);
                if (target != null) bindings[tracks[i]] = target;
            }
        }
    }

    object Bind(AnimationTrack track)
    {
        if (bindings.TryGetValue(track, out var b)) return b;
        var target = Resolve(track);
        if (target == null) Debug.LogWarning($"Animator on '{name}': nothing to animate at '{track.path}' for {track.property}");
        bindings[track] = target;
        return target;
    }

    object Resolve(AnimationTrack track)
    {
        var t = string.IsNullOrEmpty(track.path) ? transform : transform.Find(track.path);
        object target = null;
        if (t != null)
        {
            switch (track.property)
            {
                case AnimatedProperty.Alpha:
                    target = (object)t.gameObject.GetComponent<SpriteRenderer>() ?? t.gameObject.GetComponent<Graphic>();
                    break;
                case AnimatedProperty.FillAmount: target = t.gameObject.GetComponent<Image>(); break;
                case AnimatedProperty.Active: target = t.gameObject; break;
                default: target = t; break;
            }
        }
        return target;
    }

    static void ApplyValue(object target, AnimatedProperty p, float v)
    {
        switch (p)
        {
            case AnimatedProperty.LocalPositionX: { var t = (Transform)target; var lp = t.localPosition; lp.X = v; t.localPosition = lp; break; }
            case AnimatedProperty.LocalPositionY: { var t = (Transform)target; var lp = t.localPosition; lp.Y = v; t.localPosition = lp; break; }
            case AnimatedProperty.LocalScaleX: { var t = (Transform)target; var s = t.localScale; s.X = v; t.localScale = s; break; }
            case AnimatedProperty.LocalScaleY: { var t = (Transform)target; var s = t.localScale; s.Y = v; t.localScale = s; break; }
            case AnimatedProperty.LocalScale: ((Transform)target).localScale = new Vector2(v, v); break;
            case AnimatedProperty.Rotation: ((Transform)target).localRotation = v; break;
            case AnimatedProperty.Alpha:
                if (target is SpriteRenderer sr) sr.color.a = v;
                else if (target is Graphic g) { var c = g.color; c.a = v; g.color = c; }
                break;
            case AnimatedProperty.FillAmount: ((Image)target).fillAmount = v; break;
            case AnimatedProperty.Active: ((GameObject)target).SetActive(v >= 0.5f); break;
        }
    }
}

/// <summary>Advances every enabled animator once a frame, before LateUpdate.</summary>
internal sealed class AnimationSystem : EngineSystem
{
    internal readonly List<Animator> animators = new();
    // The frame's walk goes over a copy (a clip may hide objects, and their animators, while we walk). A plain array
    // of the sealed type: stored without the element-type check a shared list makes, and only the slots a shorter
    // walk leaves behind are cleared.
    Animator[] walk = Array.Empty<Animator>();
    int walkCount;

    // The frame's call, passed over while every animator rests (or is hidden) until one may have work again.
    Action tick;
    bool idle;

    protected override void OnAttach(Engine owner)
    {
        tick = Tick;
        owner.BeforeLateUpdate += tick;
    }

    /// <summary>An animator may have work again (a trigger, a new state or controller, one enabled): the pass runs next time.</summary>
    internal void Wake()
    {
        if (!idle) return;
        idle = false;
        engine.SetBeforeLateUpdateIdle(tick, false);
    }

    internal override void ReserveForScene()
    {
        int count = 0;
        var all = engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Animator a && !a.destroyed)
            {
                count++;
                // Hidden ones too: a power-up's bar shown in play then starts with its tracks found.
                a.PrepareBindings();
            }
        animators.EnsureCapacity(count);
        if (walk.Length < count) walk = new Animator[count];
    }

    /// <summary>Makes the system for a scene that has animators (shown or hidden), so it can make room for them.</summary>
    internal static void EnsureFor(Engine engine)
    {
        var all = engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Animator && !all[i].destroyed) { engine.GetSystem<AnimationSystem>(); return; }
    }

    void Tick()
    {
        int n = animators.Count;
        if (walk.Length < n) walk = new Animator[Math.Max(n, walk.Length * 2)];
        for (int i = 0; i < n; i++) walk[i] = animators[i];
        for (int i = n; i < walkCount; i++) walk[i] = null;
        walkCount = n;
        bool anyAdvanced = false;
        for (int i = 0; i < n; i++)
        {
            var a = walk[i];
            if (a.Resting || !a.isActiveAndEnabled) continue;
            anyAdvanced = true;
            float dt = a.updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
            try { a.Advance(dt); }
            catch (Exception e) { Engine.LogCallbackError(a, "animation", e); }
        }
        // Every animator rested or was hidden, and nothing ran that could change that: each frame would find the same
        // until one is woken (a hidden one shown again is enabled, which wakes the pass).
        if (!anyAdvanced)
        {
            idle = true;
            engine.SetBeforeLateUpdateIdle(tick, true);
        }
    }
}
