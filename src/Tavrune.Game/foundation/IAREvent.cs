/// <summary>A component that listens on the event bus: adds its listeners, and removes the same ones.</summary>
public interface IAREvent
{
    void AddEvent();

    void RemoveEvent();
}
