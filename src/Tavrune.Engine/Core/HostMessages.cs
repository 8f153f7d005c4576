namespace Tavrune.Engine.Core;

/// <summary>A component that takes messages a native host sends by name, each with one text argument.</summary>
public interface IHostMessageReceiver
{
    /// <summary>True when the receiver knows <paramref name="method"/>.</summary>
    bool ReceiveMessage(string method, string text);
}

/// <summary>
/// Messages from a native host to a root object found by name: the way an outside SDK answers,
/// since it can reach only names, not objects.
/// </summary>
public static class HostMessages
{
    /// <summary>
    /// Delivers <paramref name="method"/> with <paramref name="text"/> to every receiver on the root
    /// named <paramref name="rootName"/>; false when there is no such root or nobody took it.
    /// </summary>
    public static bool Send(string rootName, string method, string text)
    {
        if (EngineObject.FindActiveObject(rootName) is not { Parent: null } root)
        {
            Diagnostics.Log.Warning($"消息 {method} 找不到接收对象 {rootName}");
            return false;
        }

        var taken = false;
        foreach (var receiver in root.GetComponents<IHostMessageReceiver>())
        {
            taken |= receiver.ReceiveMessage(method, text);
        }

        if (!taken)
        {
            Diagnostics.Log.Warning($"{rootName} 没有处理消息 {method}");
        }

        return taken;
    }
}
