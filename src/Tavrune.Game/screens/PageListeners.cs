/// <summary>
/// The Open and Close events a page's own component hears from the switcher, added when it wakes
/// and removed when it is destroyed, with the same delegates both times.
/// </summary>
public sealed class PageListeners(EventEnum openKey, Action onOpen, EventEnum closeKey, Action onClose)
{
    private readonly Action<object?> open = _ => onOpen();
    private readonly Action<object?> close = _ => onClose();

    public void Add()
    {
        EventCenter.AddListener(openKey, open);
        EventCenter.AddListener(closeKey, close);
    }

    public void Remove()
    {
        EventCenter.RemoveListener(openKey, open);
        EventCenter.RemoveListener(closeKey, close);
    }
}
