using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>A headless game with the managers the boot leaves once the login succeeds, before any scene of its own.</summary>
internal static class BenchManagers
{
    public static HeadlessHost Boot(string bootScene)
    {
        var host = new HeadlessHost();
        GameSetup.Register();
        Scenes.Register(bootScene, () => { });
        host.Boot(bootScene);
        _ = ConfigCenter.Instance;
        _ = MusicCenter.Instance;
        _ = PlayerCenter.Instance;
        SoundManager.Instance!.Init();
        _ = LanguageManager.Instance;
        CoinStarManager.Instance!.StartInit();
        return host;
    }

    /// <summary>
    /// Steps <paramref name="host"/> until the effect sounds have come from the content host, as a
    /// player's game has them: a game that never gets them asks again every 30 s (about 4 KB a
    /// try, over the frames that answer it), which is a cost of a host that is down, not of the
    /// frame measured.
    /// </summary>
    public static void UntilEffects(HeadlessHost host) =>
        Until(host, () => SoundManager.Instance!.audioSources.Count == Enum.GetValues<EnumSound>().Length, "the effect sounds");

    /// <summary>Steps <paramref name="host"/> until <paramref name="done"/>, a millisecond apart for the workers; 30 s at most.</summary>
    public static void Until(HeadlessHost host, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new InvalidOperationException(what + " did not come");
            }

            host.Step();
            Thread.Sleep(1);
        }
    }
}
