using System.Collections;
using Tavrune.Engine.Physics;

namespace Tavrune.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="Core.SceneObject"/>. The engine calls the step methods a
/// subclass overrides; a subclass's step replaces the base step unless it calls base itself.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;

    /// <summary>The object this component sits on; set before any step runs.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>A disabled component gets no Start, Update or LateUpdate; its routines go on.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            World.Current.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && SceneObject.ActiveInHierarchy && Woken;

    internal bool Woken { get; set; }

    internal bool Started { get; set; }

    internal long WakeOrder { get; set; }

    internal StepMask Steps { get; private set; }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a routine; its first segment runs now, the rest from step 4 of later frames.</summary>
    public Routine? StartRoutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => World.Current.Invokes.Add(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="repeatRate"/> scaled seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        World.Current.Invokes.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke() => World.Current.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => World.Current.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => World.Current.Invokes.IsInvoking(this, methodName);

    /// <summary>True for components that objects below look up through their parents (a physics body).</summary>
    internal virtual bool AffectsDescendants => false;

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        Steps = StepMasks.Of(GetType());
    }

    // The steps. Protected so only the engine drives them; internal callers go through Run*.
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    // Contacts arrive from the physics pass of step 2, with the other side's collider.
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Immediate-mode debug drawing with <see cref="UI.DebugGui"/>, once a frame in step 7.</summary>
    protected virtual void OnGUI()
    {
    }

    internal void RunStep(Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Awake: Awake(); break;
                case Step.OnEnable: OnEnable(); break;
                case Step.Start: Start(); break;
                case Step.Update: Update(); break;
                case Step.LateUpdate: LateUpdate(); break;
                case Step.FixedUpdate: FixedUpdate(); break;
                case Step.OnDisable: OnDisable(); break;
                case Step.OnDestroy: OnDestroy(); break;
                case Step.OnApplicationQuit: OnApplicationQuit(); break;
                case Step.OnGUI: OnGUI(); break;
            }
        }
        catch (Exception e)
        {
            Diagnostics.Log.Exception(e, $"{GetType().FullName}.{step} on \"{SceneObject.Name}\"");
        }
    }

    internal void RunContact(Step step, Collider other, Collision? collision)
    {
        try
        {
            switch (step)
            {
                case Step.OnTriggerEnter: OnTriggerEnter(other); break;
                case Step.OnTriggerStay: OnTriggerStay(other); break;
                case Step.OnTriggerExit: OnTriggerExit(other); break;
                case Step.OnCollisionEnter: OnCollisionEnter(collision ?? new Collision(other)); break;
            }
        }
        catch (Exception e)
        {
            Diagnostics.Log.Exception(e, $"{GetType().FullName}.{step} on \"{SceneObject.Name}\"");
        }
    }

    internal void RunFocus(bool focus, bool pause)
    {
        try
        {
            if (pause)
            {
                OnApplicationPause(focus);
            }
            else
            {
                OnApplicationFocus(focus);
            }
        }
        catch (Exception e)
        {
            Diagnostics.Log.Exception(e, $"{GetType().FullName}.{(pause ? "OnApplicationPause" : "OnApplicationFocus")}");
        }
    }
}

/// <summary>The component steps the engine drives.</summary>
internal enum Step
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    FixedUpdate,
    OnDisable,
    OnDestroy,
    OnApplicationQuit,
    OnGUI,
    OnTriggerEnter,
    OnTriggerStay,
    OnTriggerExit,
    OnCollisionEnter,
}
