using Tavrune.Engine.Core;

/// <summary>Which way the hall's car showcase stands: beside the song list, or turned to the shop.</summary>
public enum HallCarState
{
    music = 0,
    shop = 1,
}

/// <summary>
/// The hall's car showcase. The hall only tells it which page it stands beside; the turntable
/// and the cars on it belong to the shop.
/// </summary>
public class RoleHall : Component
{
    public HallCarState state = HallCarState.music;
    public bool canmove;

    /// <summary>Every state the showcase was set to, in order; the hall's checks read it.</summary>
    public readonly List<HallCarState> StateLog = [];

    /// <summary>Nothing to prepare before the first state.</summary>
    public void StartInit()
    {
    }

    public void SetCarState(HallCarState s)
    {
        state = s;
        StateLog.Add(s);
        canmove = true;
    }
}
