/*
 * Wraps the standard result rig so that tests get the alternative screen with the same songs and
 * managers. The constructor sets the static override before building the inner rig, Enter loads
 * the result scene with chosen numbers, and the static accessors then find the live screen's
 * components. Dispose must run, or the override would carry over into later tests.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Platform;

namespace Tavrune.Game.Tests.Screens.AltResult;

/// <summary>
/// Scene "GameResult" carrying the alternative screen, on the standard screen's headless rig:
/// the same managers, songs (S0 just played, S1 and S2 the others) and recording SDK.
/// </summary>
internal sealed class AltResultRig : IDisposable
{
    public AltResultRig()
    {
        ResultScreens.Override = ResultLayout.Alternative;
        Inner = new ResultRig();
    }

    public ResultRig Inner { get; }

    public Tavrune.Engine.Hosting.HeadlessHost Host => Inner.Host;

    public RecordingAdapter Adapter => Inner.Adapter!;

    public List<string> Loaded => Inner.Loaded;

    public static ResultScene Screen => ResultScene.Current ?? throw new InvalidOperationException("no alternative result screen");

    public static StringPar Stats => Find<StringPar>();

    public static BtnPar Buttons => Find<BtnPar>();

    public static ResultContentAnim Rows => Find<ResultContentAnim>();

    public static RManager Manager => RManager.Instance ?? throw new InvalidOperationException("no manager");

    /// <summary>
    /// The combo goes straight into the score manager because Load takes no such argument, and it
    /// must be there before the scene loads and reads it.
    /// </summary>
    public ResultScene Enter(bool won, int score = 1200, int coins = 40, int stars = 2, int playCount = 3, int hit = 50, int hitMax = 60, int combo = 17)
    {
        Inner.Host.Step();
        ScoreManager.Instance!.comboMax = combo;
        Inner.Load(won, score, coins, stars, playCount, hit: hit, hitMax: hitMax);
        return Screen;
    }

    public void Tap(Button button) => ResultRig.TapOn(Host, button);

    /// <summary>
    /// Sees active components and throws with the type's name otherwise, so a missing part fails at
    /// the lookup and not as a null later.
    /// </summary>
    public static T Find<T>()
        where T : Component =>
        EngineObject.FindActive<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public void Dispose()
    {
        Inner.Dispose();
        ResultScreens.Override = null;
    }
}
