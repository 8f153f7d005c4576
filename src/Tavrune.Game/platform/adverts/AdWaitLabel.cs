using Corvane.Excel2Json.Export;

/// <summary>
/// The wait panels' "loading" label: the current language's word and one point per poll, cycling
/// through none to three. The texts are made once, so a frame of waiting allocates nothing.
/// </summary>
public static class AdWaitLabel
{
    /// <summary>Seconds between two asks whether a video is ready.</summary>
    public const float PollSeconds = 0.25f;

    /// <summary>Asks made before the wait gives up.</summary>
    public const int MaxPolls = 12;

    private static readonly string[] chinese = ["加载中", "加载中.", "加载中..", "加载中..."];
    private static readonly string[] english = ["loading", "loading.", "loading..", "loading..."];

    public static string For(int count)
    {
        var words = LanguageManager.Instance?.LanguageType == EnumLanguageType.Chinese ? chinese : english;
        return words[((count % 4) + 4) % 4];
    }

    /// <summary>The two rings turn a fixed step each frame, the outer one twice as fast the other way.</summary>
    public static void Spin(Tavrune.Engine.Core.Transform? inner, Tavrune.Engine.Core.Transform? outer)
    {
        Turn(inner, -0.5f);
        Turn(outer, 1f);
    }

    private static void Turn(Tavrune.Engine.Core.Transform? ring, float degrees)
    {
        if (ring is not null)
        {
            ring.LocalRotation = System.Numerics.Quaternion.Concatenate(
                ring.LocalRotation, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, degrees * MathF.PI / 180f));
        }
    }
}
