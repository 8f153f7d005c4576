using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;

/// <summary>
/// The character beside the result: it cheers after a win and mourns after a loss, over and over
/// while the screen shows, each time sounding the outcome as the screen itself does.
/// </summary>
public sealed class ResultRoleAnim : Component
{
    public const string WinTrigger = "win";
    public const string FailTrigger = "fail";

    /// <summary>Seconds between two cheers: the length of the "win" clip and a breath.</summary>
    public const float WinRepeat = 5.46f;

    /// <summary>Seconds between two sighs.</summary>
    public const float FailRepeat = 3.8f;

    public Animator? anim;

    // Scene data kept for the character's outfits; the loops do not read them.
    public SceneObject? weapons;
    public SceneObject? tou;
    public SceneObject? touNoDouble;
    public SceneObject? DQ;
    public SceneObject? CK;
    public SceneObject? DK;

    public void OnWinAnim() => anim?.SetTrigger(WinTrigger);

    public void OnFailAnim() => anim?.SetTrigger(FailTrigger);

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        switch (PlayerCenter.Instance?.gameResult)
        {
            case EnumDotData.lose:
                OnFailAnim();
                InvokeRepeating(nameof(OnFailAnim), FailRepeat, FailRepeat);
                SoundManager.Instance?.PlayOneShot(EnumSound.fail, 1f, false, 0f);
                break;
            case EnumDotData.win:
                OnWinAnim();
                InvokeRepeating(nameof(OnWinAnim), WinRepeat, WinRepeat);
                SoundManager.Instance?.PlayOneShot(EnumSound.win, 1f, false, 0f);
                break;
        }
    }

    protected override void OnDisable() => CancelInvoke();
}
