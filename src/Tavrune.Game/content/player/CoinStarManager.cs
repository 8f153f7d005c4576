using Tavrune.Game.Content;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The wallet of coins and stars. It is read from the store once, at boot; from then on the
/// balances here are the truth and every change is written through and told to the listeners.
/// </summary>
public sealed class CoinStarManager : MonoSingleton<CoinStarManager>
{
    public int coinNum;
    public int starNum;

    // A label removes itself when it is destroyed; the others stay for the life of the app.
    public List<Action?> CallBackCoinNum = [];
    public List<Action?> CallBackStarNum = [];

    public int CoinNum
    {
        get => coinNum;
        set => Change(ref coinNum, value, Keys.CoinNum, CallBackCoinNum);
    }

    public int StarNum
    {
        get => starNum;
        set => Change(ref starNum, value, Keys.StarNum, CallBackStarNum);
    }

    /// <summary>Boot set-up, before anything reads the wallet.</summary>
    public void StartInit()
    {
        coinNum = Keys.CoinNum.Get();
        starNum = Keys.StarNum.Get();
    }

    public void AddCoinCB(Action action) => AddOnce(CallBackCoinNum, action);

    public void AddStarCB(Action action) => AddOnce(CallBackStarNum, action);

    public void RemoveCoinCB(Action action) => Remove(CallBackCoinNum, action);

    public void RemoveStarCB(Action action) => Remove(CallBackStarNum, action);

    // Also for an unchanged balance: the listeners run and the store is written on every set.
    private static void Change(ref int balance, int value, StoredEncInt stored, List<Action?> listeners)
    {
        balance = value;
        stored.Set(value);
        Run(listeners);
    }

    // Equal means the same target and method, so a label that registers again on every wake is
    // still told once per change.
    private static void AddOnce(List<Action?> listeners, Action action)
    {
        if (!listeners.Contains(action))
        {
            listeners.Add(action);
        }
    }

    private static int walking;

    // During a walk the slot is only emptied, so the listeners after it keep their turn.
    private static void Remove(List<Action?> listeners, Action action)
    {
        var index = listeners.IndexOf(action);
        if (index < 0)
        {
            return;
        }

        if (walking > 0)
        {
            listeners[index] = null;
        }
        else
        {
            listeners.RemoveAt(index);
        }
    }

    // By index against the current length: a listener added during the walk runs in this pass.
    private static void Run(List<Action?> listeners)
    {
        walking++;
        try
        {
            for (var i = 0; i < listeners.Count; i++)
            {
                listeners[i]?.Invoke();
            }
        }
        finally
        {
            walking--;
        }

        if (walking == 0)
        {
            listeners.RemoveAll(l => l is null);
        }
    }
}
