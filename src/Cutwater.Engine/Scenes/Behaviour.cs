using System.Collections;

namespace Cutwater.Engine;

/// <summary>
/// Base of all game components. The host calls these moments, in this order:
/// <list type="number">
/// <item><see cref="Created"/> once, when the component joins a live object (after its data fields are set,
/// and after every object of the same template exists).</item>
/// <item><see cref="OnEnable"/> whenever it becomes enabled on an active object (first time right after Created).</item>
/// <item><see cref="Start"/> once, before its first <see cref="Update"/> — also for objects made mid-frame,
/// which start at the next start pass of the same or the following frame.</item>
/// <item>Each frame: <see cref="FixedUpdate"/> for every fixed physics step (0..n times), then the step's
/// contacts (<see cref="TriggerEnter"/>, <see cref="TriggerStay"/>, <see cref="TriggerExit"/>,
/// <see cref="CollisionEnter"/>, <see cref="ParticleHit"/>), then <see cref="Drag"/> for a press held over its
/// own collider, then <see cref="Update"/>, then delayed calls and routines.</item>
/// <item><see cref="OnDisable"/> when disabled or its object deactivated; <see cref="Destroyed"/> once when destroyed.</item>
/// </list>
/// <see cref="Update"/> and <see cref="FixedUpdate"/> run only while <see cref="Component.Enabled"/> and the object is active;
/// delayed calls run regardless of <see cref="Component.Enabled"/> and are dropped with the object.
/// Contacts are delivered to every behaviour of an active object. <see cref="AppPause"/> goes to all live behaviours.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started;
    internal bool CreatedCalled;
    internal bool StartQueued;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;

    protected virtual void Created() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Destroyed() { }
    protected internal virtual void AppPause(bool paused) { }

    /// <summary>The trigger volume of this object overlaps <paramref name="other"/> for the first step.</summary>
    protected internal virtual void TriggerEnter(Collider other) { }
    protected internal virtual void TriggerStay(Collider other) { }
    protected internal virtual void TriggerExit(Collider other) { }
    /// <summary>A solid collision began between a collider of this object and another.</summary>
    protected internal virtual void CollisionEnter(Collision collision) { }
    /// <summary>A particle of an emitter on this object hit <paramref name="other"/>.</summary>
    protected internal virtual void ParticleHit(SceneObject other) { }
    /// <summary>Every frame while a press that began on this object's collider is held.</summary>
    protected internal virtual void Drag() { }

    public Time Time => Host.Time;
    public InputState Input => Host.Input;

    // ---- delayed calls and routines ------------------------------------------------

    /// <summary>Calls the named parameterless operation of this component after <paramref name="seconds"/>.
    /// The name is resolved now; an unknown name throws.</summary>
    public void Invoke(string method, float seconds) => Host.Scheduler.Schedule(this, method, seconds);
    public void CancelInvoke(string method) => Host.Scheduler.Cancel(this, method);
    public void CancelInvoke() => Host.Scheduler.Cancel(this, null);
    public bool IsInvoking(string method) => Host.Scheduler.IsScheduled(this, method);

    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);
    public void StopRoutine(Routine routine) => Host.Routines.Stop(routine);
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    // ---- convenience ---------------------------------------------------------------

    public SceneObject Instantiate(Template template, SceneObject? parent = null) => Host.Instantiate(template, parent);
    public static void Destroy(SceneObject obj, float delay = 0f) => obj.Host.Destroy(obj, delay);
    public static void Destroy(Component c) => c.Object.Host.DestroyComponent(c);

    internal protected override void Attached()
    {
        Host.RegisterBehaviour(this);
        CreatedCalled = true;
        // Like every other callback: a fault costs this behaviour its call, not the scene being built.
        try { Created(); }
        catch (Exception e) { Host.Log.Error($"{GetType().Name}.Created on '{Object.Path}' failed: {e}"); }
    }

    internal protected override void ActiveStateChanged(bool active)
    {
        if (active)
        {
            // Every way of becoming active (object shown, component enabled, added live) queues the start here,
            // so a behaviour that was disabled at first still starts before its first update.
            if (!Started) Host.QueueStart(this);
            OnEnable();
        }
        else OnDisable();
    }

    internal protected override void Detached()
    {
        Host.UnregisterBehaviour(this);
        Destroyed();
    }
}
