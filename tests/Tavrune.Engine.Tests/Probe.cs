/*
 * Test component that writes the engine's lifecycle calls into a journal list, and lets a test
 * hook in callbacks or make Awake and Update throw. The static On methods attach a probe: they
 * park the journal in a static field, the constructor picks it up there, and so Awake can already
 * write to it. Awake and Update note their step first, then run the hook, then throw if asked.
 */
using Tavrune.Engine.Core;

namespace Tavrune.Engine.Tests;

/// <summary>Records every step it receives as "name.Step" into a shared journal.</summary>
public class Probe : Component
{
    public List<string>? Journal;
    public Action<Probe>? OnAwake;
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnStart;
    public bool ThrowInUpdate;
    public bool ThrowInAwake;

    public static Probe On(SceneObject obj, List<string> journal) => On<Probe>(obj, journal);

    public static T On<T>(SceneObject obj, List<string> journal)
        where T : Probe, new()
    {
        // The journal must be there before Awake, which runs inside AddComponent.
        pendingJournal = journal;
        try
        {
            return obj.AddComponent<T>();
        }
        finally
        {
            // Cleared even when AddComponent throws, so a probe made later without On starts with
            // a null journal and records nothing.
            pendingJournal = null;
        }
    }

    /// <summary>
    /// One slot per thread, so tests running in parallel can't pick up each other's journal.
    /// </summary>
    [ThreadStatic]
    private static List<string>? pendingJournal;

    public Probe()
    {
        Journal = pendingJournal;
    }

    private void Note(string step) => Journal?.Add($"{SceneObject.Name}.{step}");

    protected override void Awake()
    {
        Note("Awake");
        OnAwake?.Invoke(this);
        if (ThrowInAwake)
        {
            throw new InvalidOperationException("awake failed");
        }
    }

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start()
    {
        Note("Start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
        if (ThrowInUpdate)
        {
            throw new InvalidOperationException("update failed");
        }
    }

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");

    protected override void OnApplicationQuit() => Note("Quit");
}

/// <summary>A probe whose Awake throws.</summary>
public sealed class ThrowingAwakeProbe : Probe
{
    /// <summary>
    /// Set in the constructor because Awake runs inside AddComponent, before a caller could reach
    /// the new probe.
    /// </summary>
    public ThrowingAwakeProbe()
    {
        ThrowInAwake = true;
    }
}
