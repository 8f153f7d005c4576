/*
 * Runs the life of scene objects and their components, from waking through the frame's passes to
 * destruction. Wake enters a component in the step lists it asks for and in the queue of pending
 * starts; RunStarts then gives it its Start, and RunPass skips it until that has happened. Destroy
 * only marks and queues, and FlushDestroys later runs the destroy steps and sweeps dead components
 * out of the lists. Activation changes go through Propagate, while SuspendWake and ResumeWake hold
 * waking back during assembly. Steps can call back into this class at nearly any point, so loops
 * that run them use snapshots, copies, swapped buffers or fixed counts, and test the state again
 * before each step.
 */
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Core;

/// <summary>
/// Everything alive in the running game: the root objects of the loaded scene and of the kept
/// objects, the components in wake order and the pending work of the frame. One world exists at
/// a time; a host makes a fresh one when it starts.
/// </summary>
internal sealed class World
{
    /// <summary>
    /// Kept in a static field so that the sweeps in FlushDestroys share one delegate.
    /// </summary>
    private static readonly Predicate<Component> isDead = c => !c.IsAlive;

    private readonly List<SceneObject> roots = [];
    /// <summary>
    /// This and the five lists below hold components in wake order. Wake appends and only
    /// FlushDestroys removes, so dead entries can remain until the next flush and every pass has to
    /// test IsAlive.
    /// </summary>
    private readonly List<Component> updates = [];
    private readonly List<Component> lateUpdates = [];
    private readonly List<Component> fixedUpdates = [];
    private readonly List<Component> focusListeners = [];
    private readonly List<Component> quitListeners = [];
    private readonly List<Component> guis = [];
    /// <summary>
    /// Objects stay alive and linked in the tree while they wait here.
    /// </summary>
    private readonly List<EngineObject> pendingDestroys = [];
    /// <summary>
    /// Woken components still owed their Start, including disabled or inactive ones, which stay
    /// queued until they can run it.
    /// </summary>
    private List<Component> pendingStarts = [];
    private List<Component> startBuffer = [];
    private long wakeCounter;
    /// <summary>
    /// Set by KillComponent so that FlushDestroys sweeps the lists only when something in them may
    /// be dead.
    /// </summary>
    private bool componentsDied;
    /// <summary>
    /// A depth rather than a flag, because a copy made inside a scene build suspends waking a
    /// second time.
    /// </summary>
    private int buildDepth;

    /// <summary>
    /// Indexed by the numeric value of FramePhase, so a phase has to lie between 0 and 3; a further
    /// phase needs another list here.
    /// </summary>
    private readonly List<Action>[] systems = [[], [], [], []];
    /// <summary>
    /// Keyed by the type argument given to Service, not by the runtime type of the instance.
    /// </summary>
    private readonly Dictionary<Type, object> services = [];

    public World()
    {
        Routines = new RoutineRunner();
        Invokes = new InvokeRunner();
        Context = new MainThreadContext();
    }

    /// <summary>Where awaited work of this world resumes (step 8 of the frame).</summary>
    public MainThreadContext Context { get; }

    public static World Current { get; private set; } = new();

    public RoutineRunner Routines { get; }

    public InvokeRunner Invokes { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>True while a scene builder runs: objects made then wake together once it is done.</summary>
    public bool IsBuilding => buildDepth > 0;

    public bool IsShutDown { get; private set; }

    /// <summary>Replaces the world with an empty one (a host starting).</summary>
    public static World Reset()
    {
        // Only the reference is swapped: this call runs no quit or destroy steps on the world it
        // replaces.
        Current = new World();
        return Current;
    }

    /// <summary>
    /// Gives -1 for an object that is not a root.
    /// </summary>
    public int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    /// <summary>Adds an engine service's work to a step of every frame of this world.</summary>
    public void AddSystem(FramePhase phase, Action step) => systems[(int)phase].Add(step);

    public void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        // Count is read again on each turn, so a step added by a running step still runs in this
        // same pass.
        for (var i = 0; i < list.Count; i++)
        {
            // Each step has its own try, so one that throws is logged and the steps after it still
            // run.
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"engine step {phase}");
            }
        }
    }

    /// <summary>The world's one instance of an engine service, made on first use.</summary>
    public T Service<T>(Func<World, T> create)
        where T : class
    {
        if (!services.TryGetValue(typeof(T), out var service))
        {
            // Stored only after create returns; if create throws, nothing is kept and the next
            // call tries again.
            service = create(this);
            services[typeof(T)] = service;
        }

        return (T)service;
    }

    public void AddRoot(SceneObject obj) => roots.Add(obj);

    // ---- components ---------------------------------------------------------------------

    public Component AddComponent(SceneObject owner, Component component)
    {
        if (!owner.IsAlive)
        {
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed \"{owner.Name}\"");
        }

        // Attach has to come before Wake, which reads the component's SceneObject and runs its
        // first steps.
        component.Attach(owner);
        owner.components.Add(component);
        if (component.AffectsDescendants)
        {
            SceneObject.TreeChanged();
        }
        // If the owner cannot wake yet, the component stays unwoken until Propagate activates the
        // owner or WakeTree reaches it.
        if (CanWake(owner))
        {
            Wake(component);
        }

        return component;
    }

    /// <summary>
    /// Gates waking for AddComponent, Propagate and WakeTree alike. Templates never pass, and after
    /// Shutdown nothing does.
    /// </summary>
    private bool CanWake(SceneObject obj) => obj.ActiveInHierarchy && !obj.IsTemplate && !IsBuilding && !IsShutDown;

    private void Wake(Component c)
    {
        // Set before Awake runs, so that a Propagate or WakeTree triggered from inside Awake does
        // not wake the component a second time.
        c.Woken = true;
        // Incremented before use, so the first component woken in a world gets order 1.
        c.WakeOrder = ++wakeCounter;
        var steps = c.Steps;
        if ((steps & StepMask.Update) != 0)
        {
            updates.Add(c);
        }

        if ((steps & StepMask.LateUpdate) != 0)
        {
            lateUpdates.Add(c);
        }

        if ((steps & StepMask.FixedUpdate) != 0)
        {
            fixedUpdates.Add(c);
        }

        if ((steps & StepMask.Focus) != 0)
        {
            focusListeners.Add(c);
        }

        if ((steps & StepMask.Quit) != 0)
        {
            quitListeners.Add(c);
        }

        if ((steps & StepMask.Gui) != 0)
        {
            guis.Add(c);
        }

        // Queued whether or not the component is enabled; RunStarts decides when it is ready.
        pendingStarts.Add(c);
        c.RunStep(Step.Awake);
        // Awake may have destroyed or disabled the component or deactivated its object, so all
        // three are tested afresh before OnEnable.
        if (c.IsAlive && c.Enabled && c.SceneObject.ActiveInHierarchy)
        {
            c.RunStep(Step.OnEnable);
        }
    }

    public void OnEnabledChanged(Component c)
    {
        // An unwoken component gets its OnEnable from Wake, and one on an inactive object gets it
        // from Propagate on activation, so neither runs a step here.
        if (!c.Woken || !c.IsAlive || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        c.RunStep(c.Enabled ? Step.OnEnable : Step.OnDisable);
    }

    // ---- activation and hierarchy -----------------------------------------------------------

    /// <summary>Brings <paramref name="obj"/>'s subtree to the given active-in-hierarchy state.</summary>
    public void Propagate(SceneObject obj, bool active)
    {
        if (obj.ActiveInHierarchy == active || !obj.IsAlive)
        {
            return;
        }

        // Changed before any step runs, so steps see the new state and a nested Propagate to the
        // same state returns at once.
        obj.ActiveInHierarchy = active;
        if (active)
        {
            // During a build the flag still spreads through the subtree, but the components are
            // left for WakeTree.
            if (CanWake(obj))
            {
                // Steps may add or remove components, so the loop runs over a snapshot rather than
                // the live list.
                using var componentsSnapshot = new Snapshot<Component>(obj.components);
                foreach (var c in componentsSnapshot.Items)
                {
                    // A step may have deactivated the object or moved the component on.
                    if (!c.IsAlive || !obj.ActiveInHierarchy)
                    {
                        continue;
                    }

                    // The first activation wakes the component, which includes its OnEnable; later
                    // activations run OnEnable alone.
                    if (!c.Woken)
                    {
                        Wake(c);
                    }
                    else if (c.Enabled)
                    {
                        c.RunStep(Step.OnEnable);
                    }
                }
            }
        }
        else
        {
            using var componentsSnapshot = new Snapshot<Component>(obj.components);
            foreach (var c in componentsSnapshot.Items)
            {
                if (c.Woken && c.IsAlive)
                {
                    if (c.Enabled)
                    {
                        c.RunStep(Step.OnDisable);
                    }

                    // Deactivation ends the routines of disabled components too. Pending invokes
                    // are left alone here; KillComponent cancels those.
                    Routines.StopAll(c);
                }
            }
        }

        using var childrenSnapshot = new Snapshot<SceneObject>(obj.children);
        foreach (var child in childrenSnapshot.Items)
        {
            // Reads the object's current flag instead of the parameter, because a step above may
            // have flipped it. A child with ActiveSelf false stays inactive under an active
            // parent, and its call returns early.
            Propagate(child, obj.ActiveInHierarchy && child.ActiveSelf);
        }
    }

    /// <summary>Holds back waking while a subtree is assembled (scene builds, copies).</summary>
    public void SuspendWake() => buildDepth++;

    /// <summary>Ends <see cref="SuspendWake"/>; when nothing else holds waking back, wakes <paramref name="root"/>'s subtree.</summary>
    public void ResumeWake(SceneObject? root)
    {
        // With two suspensions open, the inner call brings the depth from 2 to 1 and wakes
        // nothing; the outer one reaches 0 and wakes its root. A null root only lowers the depth.
        buildDepth--;
        if (root is not null && buildDepth == 0)
        {
            WakeTree(root);
        }
    }

    /// <summary>Wakes every unwoken component of an assembled subtree, parents first, in the order added.</summary>
    private void WakeTree(SceneObject obj)
    {
        // Stopping at an inactive object skips its whole subtree; Propagate wakes those components
        // if the object is activated later.
        if (!CanWake(obj) || !obj.IsAlive)
        {
            return;
        }

        using var componentsSnapshot = new Snapshot<Component>(obj.components);
        foreach (var c in componentsSnapshot.Items)
        {
            // Tested for each component, since the Awake of an earlier one may have deactivated
            // the object or destroyed this component.
            if (!c.Woken && c.IsAlive && obj.ActiveInHierarchy)
            {
                Wake(c);
            }
        }

        using var childrenSnapshot = new Snapshot<SceneObject>(obj.children);
        foreach (var child in childrenSnapshot.Items)
        {
            WakeTree(child);
        }
    }

    public void Reparent(SceneObject obj, SceneObject? parent)
    {
        // Checked before anything is changed, so a refused move leaves the tree as it was.
        // IsAncestor does not count the object itself, hence the separate equality test.
        if (parent is not null && (parent == obj || IsAncestor(obj, parent)))
        {
            throw new InvalidOperationException($"\"{obj.Name}\" cannot be put under its own descendant");
        }

        if (obj.Parent is null)
        {
            roots.Remove(obj);
        }
        else
        {
            obj.Parent.children.Remove(obj);
        }

        obj.Parent = parent;
        SceneObject.TreeChanged();
        if (parent is null)
        {
            roots.Add(obj);
        }
        else
        {
            parent.children.Add(obj);
            // SwitchScene reads this flag on roots only, so a child lives or dies with its root.
            // Moving the object back to the top level does not set the flag again.
            obj.IsKeptAcrossLoads = false;
        }

        // A root counts as having an active parent. For example, an object with ActiveSelf true
        // moved from an active parent to an inactive one gets true && false, so Propagate
        // deactivates it.
        var active = obj.ActiveSelf && (parent?.ActiveInHierarchy ?? true);
        if (active != obj.ActiveInHierarchy)
        {
            Propagate(obj, active);
        }
    }

    private static bool IsAncestor(SceneObject ancestor, SceneObject obj)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    // ---- destruction ------------------------------------------------------------------------

    public void Destroy(EngineObject? obj)
    {
        // A second request before the flush is ignored, as is one for an object already marked
        // through its parent.
        if (obj is null || !obj.IsAlive || obj.IsDestroyPending)
        {
            return;
        }

        if (obj is Transform)
        {
            Log.Error("a transform cannot be destroyed on its own; destroy its object instead");
            return;
        }

        if (obj is SceneObject so && so.IsTemplate)
        {
            Log.Error($"template \"{so.Name}\" cannot be destroyed");
            return;
        }

        // Marking at once makes RunStarts and RunPass skip the object for the rest of the frame,
        // although its destroy steps wait for FlushDestroys.
        MarkPending(obj);
        pendingDestroys.Add(obj);
    }

    private static void MarkPending(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        if (obj is SceneObject so)
        {
            // Components carry their own mark because the passes test the component, not its
            // object.
            foreach (var c in so.components)
            {
                c.IsDestroyPending = true;
            }

            foreach (var child in so.children)
            {
                MarkPending(child);
            }
        }
    }

    public void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive)
        {
            return;
        }

        // If the object was already queued by Destroy, its entry stays in the queue and Kill later
        // passes over it as dead.
        MarkPending(obj);
        Kill(obj);
    }

    /// <summary>Runs the destroy steps of everything destroyed during the frame.</summary>
    public void FlushDestroys()
    {
        // Destroy steps may destroy more; those die in this same pass.
        for (var i = 0; i < pendingDestroys.Count; i++)
        {
            // The index loop tolerates entries appended by destroy steps, where a foreach would
            // throw.
            Kill(pendingDestroys[i]);
        }

        pendingDestroys.Clear();
        if (componentsDied)
        {
            componentsDied = false;
            updates.RemoveAll(isDead);
            lateUpdates.RemoveAll(isDead);
            fixedUpdates.RemoveAll(isDead);
            focusListeners.RemoveAll(isDead);
            quitListeners.RemoveAll(isDead);
            guis.RemoveAll(isDead);
            pendingStarts.RemoveAll(isDead);
        }
    }

    private void Kill(EngineObject obj)
    {
        if (!obj.IsAlive)
        {
            return;
        }

        if (obj is Component c)
        {
            // Runs the steps while the component is still in its owner's list; it is unlinked
            // afterwards.
            KillComponent(c, runDisable: true);
            c.SceneObject.components.Remove(c);
            if (c.AffectsDescendants)
            {
                SceneObject.TreeChanged();
            }

            return;
        }

        var so = (SceneObject)obj;
        // Every OnDisable in the subtree runs before the first OnDestroy, so no component is
        // disabled after a neighbour has been destroyed.
        RunDisables(so);
        RunDestroys(so);
        // Unlinked last, so the steps above still find the object in its place in the tree.
        if (so.Parent is null)
        {
            roots.Remove(so);
        }
        else
        {
            so.Parent.children.Remove(so);
        }
    }

    private static void RunDisables(SceneObject so)
    {
        // Components of an inactive object had their OnDisable when it was deactivated, so they
        // are not given another.
        if (so.ActiveInHierarchy)
        {
            using var componentsSnapshot = new Snapshot<Component>(so.components);
            foreach (var c in componentsSnapshot.Items)
            {
                if (c.Woken && c.IsAlive && c.Enabled)
                {
                    c.RunStep(Step.OnDisable);
                }
            }
        }

        using var childrenSnapshot = new Snapshot<SceneObject>(so.children);
        foreach (var child in childrenSnapshot.Items)
        {
            RunDisables(child);
        }
    }

    private void RunDestroys(SceneObject so)
    {
        using var componentsSnapshot = new Snapshot<Component>(so.components);
        foreach (var c in componentsSnapshot.Items)
        {
            // RunDisables has already covered the subtree, so asking for OnDisable here would run
            // it twice.
            KillComponent(c, runDisable: false);
        }

        using var childrenSnapshot = new Snapshot<SceneObject>(so.children);
        foreach (var child in childrenSnapshot.Items)
        {
            RunDestroys(child);
        }

        // Cleared after the descendants are done, so their OnDestroy still sees this object as
        // alive.
        so.IsAlive = false;
    }

    private void KillComponent(Component c, bool runDisable)
    {
        if (!c.IsAlive)
        {
            return;
        }

        // A component that never woke had no Awake, so it gets neither OnDisable nor OnDestroy.
        if (c.Woken)
        {
            if (runDisable && c.Enabled && c.SceneObject.ActiveInHierarchy)
            {
                c.RunStep(Step.OnDisable);
            }

            c.RunStep(Step.OnDestroy);
        }

        // Done after OnDestroy, so routines and invokes started in that step are cancelled as
        // well.
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        c.IsAlive = false;
        componentsDied = true;
    }

    // ---- scenes -----------------------------------------------------------------------------

    /// <summary>Destroys every object that is not kept, then builds and wakes the named scene.</summary>
    public void SwitchScene(Action build)
    {
        // Kill removes from roots, so the loop needs a copy.
        foreach (var root in roots.ToArray())
        {
            if (!root.IsKeptAcrossLoads)
            {
                MarkPending(root);
                Kill(root);
            }
        }

        FlushDestroys();
        // Taken after the flush, when the surviving roots are at the front and new ones will
        // follow. With 2 kept roots and 5 built ones, the range below starts at 2 and covers 5.
        var firstNew = roots.Count;
        SuspendWake();
        try
        {
            build();
        }
        finally
        {
            // Lowers the depth directly because ResumeWake wakes a single root and a scene may
            // have several. Being in finally, it restores the depth even if build throws, in which
            // case the exception leaves before any waking.
            buildDepth--;
        }

        // Every object of the scene exists before the first of them wakes, as a loaded scene's would.
        foreach (var root in roots.GetRange(firstNew, roots.Count - firstNew))
        {
            // GetRange copies, so components that add or remove roots as they wake do not disturb
            // the loop.
            WakeTree(root);
        }
    }

    // ---- the frame's component passes ---------------------------------------------------------

    public void RunStarts()
    {
        (startBuffer, pendingStarts) = (pendingStarts, startBuffer);
        pendingStarts.Clear();
        // Wake and FlushDestroys change pendingStarts, never startBuffer, so a Start that creates
        // or destroys components does not break this enumeration.
        foreach (var c in startBuffer)
        {
            if (!c.IsAlive)
            {
                continue;
            }

            if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.IsDestroyPending)
            {
                // RunPass requires this flag, so the component becomes eligible for the passes
                // from here on.
                c.Started = true;
                c.RunStep(Step.Start);
            }
            else
            {
                // Carried over to the next pass: a component disabled for ten frames gets its
                // Start in the first pass after it is enabled.
                pendingStarts.Add(c);
            }
        }

        // Components woken during the pass were appended to the new list after the carried-over ones,
        // which is their wake order too.
        startBuffer.Clear();
    }

    public void RunPass(Step step)
    {
        // Any step not named here selects fixedUpdates, so a new kind of pass needs its own arm.
        var list = step switch
        {
            Step.Update => updates,
            Step.LateUpdate => lateUpdates,
            Step.OnGUI => guis,
            _ => fixedUpdates,
        };

        // Components woken during the pass are appended and wait for the next frame.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            // Tested at the moment of the call, because a component earlier in the pass may have
            // disabled, deactivated or destroyed this one.
            if (c.Started && c.IsAlive && !c.IsDestroyPending && c.Enabled && c.SceneObject.ActiveInHierarchy)
            {
                c.RunStep(step);
            }
        }
    }

    /// <summary>The debug GUI's pass: every started component's OnGUI, in wake order.</summary>
    public void RunGui() => RunPass(Step.OnGUI);

    public void SendFocus(bool value, bool pause)
    {
        var count = focusListeners.Count;
        for (var i = 0; i < count; i++)
        {
            var c = focusListeners[i];
            // Enabled and Started are not required, so disabled components and those still waiting
            // for Start hear of focus changes too.
            if (c.IsAlive && c.SceneObject.ActiveInHierarchy)
            {
                c.RunFocus(value, pause);
            }
        }
    }

    /// <summary>Application quit: the quit steps, then every object, kept ones too, is destroyed.</summary>
    public void Shutdown()
    {
        if (IsShutDown)
        {
            return;
        }

        // A quit step may wake components that listen for quitting; the copy keeps the loop valid
        // and leaves those out.
        foreach (var c in quitListeners.ToArray())
        {
            if (c.IsAlive && c.SceneObject.ActiveInHierarchy)
            {
                c.RunStep(Step.OnApplicationQuit);
            }
        }

        // Set after the quit steps but before destruction, so objects created by a destroy step
        // never wake.
        IsShutDown = true;
        FlushDestroys();
        foreach (var root in roots.ToArray())
        {
            MarkPending(root);
            Kill(root);
        }

        // Handles what the destroy steps queued and clears the dead out of the step lists.
        FlushDestroys();
    }

    // ---- look-ups -----------------------------------------------------------------------------

    public T? FindActive<T>()
        where T : class
    {
        // Searches depth first in root order, testing an object's own components before its
        // children, so the first match in that order wins.
        foreach (var root in roots)
        {
            var found = FindIn<T>(root);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public SceneObject? FindActiveObject(string name)
    {
        // Names need not be unique; the first match in depth-first order is returned, a parent
        // before its children.
        foreach (var root in roots)
        {
            var found = FindNamedIn(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public int CountActive<T>()
        where T : class
    {
        var count = 0;
        foreach (var root in roots)
        {
            // Counts components, not objects: two matching components on one object add 2.
            count += CountIn<T>(root);
        }

        return count;
    }

    private static T? FindIn<T>(SceneObject obj)
        where T : class
    {
        // An inactive object rules out its whole subtree. Objects waiting for the flush are still
        // alive and can be found.
        if (!obj.ActiveInHierarchy || !obj.IsAlive)
        {
            return null;
        }

        foreach (var c in obj.components)
        {
            // T may be an interface as well as a component class, since the test is on the runtime
            // type.
            if (c is T t && c.IsAlive && c.Enabled)
            {
                return t;
            }
        }

        foreach (var child in obj.children)
        {
            var found = FindIn<T>(child);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindNamedIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy || !obj.IsAlive)
        {
            return null;
        }

        // The match is exact and case-sensitive, against a single name rather than a path.
        if (string.Equals(obj.Name, name, StringComparison.Ordinal))
        {
            return obj;
        }

        foreach (var child in obj.children)
        {
            var found = FindNamedIn(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static int CountIn<T>(SceneObject obj)
        where T : class
    {
        if (!obj.ActiveInHierarchy || !obj.IsAlive)
        {
            return 0;
        }

        var count = 0;
        foreach (var c in obj.components)
        {
            if (c is T && c.IsAlive && c.Enabled)
            {
                count++;
            }
        }

        foreach (var child in obj.children)
        {
            count += CountIn<T>(child);
        }

        return count;
    }
}
