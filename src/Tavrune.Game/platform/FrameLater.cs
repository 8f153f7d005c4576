using Tavrune.Engine.Core;

namespace Quorv;

/// <summary>
/// Runs actions on the next frame. The desktop's stand-ins for outside SDKs answer this way, so a
/// caller never sees its answer arrive inside its own call, as it never would on a device.
/// </summary>
public static class FrameLater
{
    private static readonly List<(int Frame, Action Action)> waiting = [];
    private static readonly List<Action> due = [];
    private static Driver? driver;

    static FrameLater()
    {
        Application.WorldStarted += () =>
        {
            waiting.Clear();
            driver = null;
        };
    }

    public static int Waiting => waiting.Count;

    public static void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!EngineObject.Exists(driver))
        {
            var host = new SceneObject("QuorvFrameLater");
            Scenes.KeepAcrossLoads(host);
            driver = host.AddComponent<Driver>();
        }

        waiting.Add((Time.frameCount, action));
    }

    private static void RunDue()
    {
        var frame = Time.frameCount;
        for (var i = 0; i < waiting.Count; i++)
        {
            if (waiting[i].Frame < frame)
            {
                due.Add(waiting[i].Action);
                waiting.RemoveAt(i--);
            }
        }

        // An action that asks again waits for the frame after.
        foreach (var action in due)
        {
            action();
        }

        due.Clear();
    }

    private sealed class Driver : Component
    {
        protected override void Update() => RunDue();
    }
}
