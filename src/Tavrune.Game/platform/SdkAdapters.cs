namespace Quorv;

/// <summary>
/// The channel adapters this build carries, by channel. A build registers a factory for each
/// channel it serves before the facade is first reached (the desktop's stand-ins register here);
/// the facade makes the configured channel's adapter from it once, with the SDK switch.
/// </summary>
/// <remarks>
/// A registry rather than a look-up of adapter classes by name: nothing has to be found by
/// reflection, and a build without a channel's adapter says so by the channel, not by a missing
/// type discovered at start-up.
/// </remarks>
public static class SdkAdapters
{
    private static readonly object gate = new();
    private static readonly Dictionary<AppChannel, Func<bool, object>> factories = [];

    /// <summary>Makes <paramref name="factory"/> the source of <paramref name="channel"/>'s adapter; it receives the SDK switch.</summary>
    public static void Register(AppChannel channel, Func<bool, object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (gate)
        {
            factories[channel] = factory;
        }
    }

    /// <summary>Forgets the channel's factory; true when there was one.</summary>
    public static bool Unregister(AppChannel channel)
    {
        lock (gate)
        {
            return factories.Remove(channel);
        }
    }

    public static bool IsRegistered(AppChannel channel)
    {
        lock (gate)
        {
            return factories.ContainsKey(channel);
        }
    }

    /// <summary>
    /// The channel's adapter as a <typeparamref name="T"/>. A channel without a factory, or one whose
    /// factory makes something else, raises the error that names the adapter the build lacks.
    /// </summary>
    internal static T Create<T>(AppChannel channel, string className, bool isEnable)
        where T : class
    {
        Func<bool, object>? factory;
        lock (gate)
        {
            factories.TryGetValue(channel, out factory);
        }

        // The factory runs outside the lock: it may register or look up other channels.
        if (factory?.Invoke(isEnable) is T adapter)
        {
            return adapter;
        }

        throw new InvalidOperationException(className + " 不可转为 " + typeof(T).Name + ",请检查是否引入" + className);
    }
}
