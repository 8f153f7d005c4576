namespace Quorv;

/// <summary>Analytics level of an event; it travels as its number.</summary>
public enum EventLevel
{
    Level_0 = 0,
    Level_1 = 1,
    Level_2 = 2,
    Level_3 = 3,
    Level_4 = 4,
    Level_5 = 5,
    Level_6 = 6,
    Level_7 = 7,
    Level_8 = 8,
    Level_9 = 9,
    Level_10 = 10,
}

/// <summary>What a channel adapter implements to receive analytics events.</summary>
public interface IShuShuDotEventCaller
{
    void ShuShuDotEvent(string eventName, string field, string value, int level);

    void ShuShuDotEvent(string eventName, string field, float value, int level);

    void ShuShuDotEvent(string eventName, string field, int value, int level);

    void ShuShuDotEvent(string eventName, object[] keyValues, int level);
}

/// <summary>The analytics reporter: hands each event to the channel adapter, when there is one.</summary>
public sealed class ShuShu(IShuShuDotEventCaller? caller)
{
    public IShuShuDotEventCaller? Caller { get; } = caller;

    /// <summary>
    /// An event with an empty text value is a plain occurrence: it goes out as the count 1 at
    /// level 0, whatever level was asked for.
    /// </summary>
    public void DotEvent(string eventName, string field, string value, EventLevel level)
    {
        if (value == "")
        {
            DotEvent(eventName, field, 1, EventLevel.Level_0);
            return;
        }

        Caller?.ShuShuDotEvent(eventName, field, value, (int)level);
    }

    public void DotEvent(string eventName, string field, float value, EventLevel level) =>
        Caller?.ShuShuDotEvent(eventName, field, value, (int)level);

    public void DotEvent(string eventName, string field, int value, EventLevel level) =>
        Caller?.ShuShuDotEvent(eventName, field, value, (int)level);

    public void DotEvent(string eventName, object[] keyValues, EventLevel level) =>
        Caller?.ShuShuDotEvent(eventName, keyValues, (int)level);
}
