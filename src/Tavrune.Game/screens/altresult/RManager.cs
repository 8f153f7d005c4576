using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.UI;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The alternative result screen's bookkeeping: it counts every run as played, keeps the hall
/// button from a first-ever result, lights the win bursts, unlocks weapons 4 and 5 at fixed play
/// counts and, left alone for a minute, offers an interstitial.
/// </summary>
public sealed class RManager : Component
{
    public const int FirstWeaponAt = 2;
    public const int FirstWeapon = 4;
    public const int SecondWeaponAt = 8;
    public const int SecondWeapon = 5;

    public static RManager? Instance;

    public float noInputtime = 60f;
    public float timenow;
    public float timefast;
    public SceneObject? ret;
    public SceneObject? back;
    public UnLockAnimPanel? unlockpanel;
    public Button? next;
    public SceneObject? effect0;
    public SceneObject? effect1;
    public SceneObject? loadAD;
    public SceneObject? weapons;
    public SceneObject? tou;
    public SceneObject? touNoDouble;
    public SceneObject? DQ;
    public SceneObject? CK;
    public SceneObject? DK;

    private bool won;

    protected override void Awake()
    {
        Instance = this;
        timenow = timefast = Time.time;
    }

    protected override void Start()
    {
        // Only a give-up from the pause page arrives frozen; a slowed game keeps its pace.
        if (Time.timeScale == 0f)
        {
            Time.timeScale = 1f;
        }

        var config = ConfigCenter.Instance;
        if (config is not null)
        {
            config.Play_num += 1;
        }

        if ((config?.Play_num ?? 0) <= 1)
        {
            back?.SetActive(false);
            ret?.SetActive(false);
        }

        won = PlayerCenter.Instance?.gameResult == EnumDotData.win;
        effect0?.SetActive(won);
        effect1?.SetActive(won);
        UnlockTables();
    }

    protected override void Update() => GameResultScene.OfferWhenIdle(ref timenow, ref timefast, noInputtime, won);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Unlocks weapon 4 at the second play and weapon 5 at the eighth.</summary>
    public void UnlockTables()
    {
        switch (ConfigCenter.Instance?.Play_num ?? 0)
        {
            case FirstWeaponAt:
                WeaponUnlock(FirstWeapon);
                break;
            case SecondWeaponAt:
                WeaponUnlock(SecondWeapon);
                break;
        }
    }

    private void WeaponUnlock(int index)
    {
        var weapon = Keys.Weapon(index);
        if (weapon.Get())
        {
            return;
        }

        weapon.Set(true);
        if (unlockpanel is null)
        {
            return;
        }

        // The reveal's use button leads to the song list, as the next song button does.
        unlockpanel.actionWp = () => next?.OnClick.Invoke();
        var key = Keys.Weapon(index).Key;
        if (TableHelper.IsBuilt && TableHelper.AllTables.AwardGift?.Data.FirstOrDefault(r => r.Key == key) is { } row)
        {
            unlockpanel.ShowGift(row);
        }
        else
        {
            unlockpanel.StartAnim();
        }
    }
}
