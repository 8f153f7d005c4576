using Tavrune.Engine.Core;

/// <summary>
/// Stand-in for the heads-up display's heart row until the in-run pages arrive: one heart
/// shown per life; hearts given back by a revive are credited here, as the senders leave it.
/// </summary>
public sealed class HPPar : Component
{
    public SceneObject[] hearts = [];

    private Action<object?>? onHp;

    protected override void Awake() => EventCenter.AddListener(EventEnum.HPUI, onHp ??= OnHp);

    protected override void OnDestroy()
    {
        if (onHp is not null)
        {
            EventCenter.RemoveListener(EventEnum.HPUI, onHp);
        }
    }

    private void OnHp(object? payload)
    {
        if (payload is int gained && gained > 0 && PlayerCenter.Instance is { } player)
        {
            player.hp += gained;
        }

        InitData();
    }

    /// <summary>Shows as many hearts as the car has lives.</summary>
    public void InitData()
    {
        var hp = PlayerCenter.Instance?.hp ?? 0;
        for (var i = 0; i < hearts.Length; i++)
        {
            hearts[i].SetActive(i < hp);
        }
    }
}
