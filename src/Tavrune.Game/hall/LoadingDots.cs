/// <summary>
/// The loading screens' analytics: each report has a value per dialect, and the "vantor" one
/// reads with a colon between a value and its detail.
/// </summary>
public static class LoadingDots
{
    /// <summary>The value the loading screens report for a failure, with its detail after the colon.</summary>
    public const string Failed = nameof(EnumDotData.加载错误);

    /// <summary>Reports <paramref name="vantor"/> or <paramref name="shushu"/> by the dialect in use.</summary>
    public static void State(EnumDotEvent dotEvent, string vantor, string shushu)
    {
        if (ZuAdsManager.Instance is not { } dots)
        {
            return;
        }

        dots.DotEvent(dotEvent.ToString(), nameof(EnumDotItem.view_state), dots.DotT() == DotType.vantor ? vantor : shushu);
    }

    /// <summary>Reports a page shown, which only the "vantor" dialect counts.</summary>
    public static void Shown(EnumDotData page)
    {
        if (ZuAdsManager.Instance is { } dots && dots.DotT() == DotType.vantor)
        {
            dots.DotEvent(nameof(EnumDotEvent.ue), nameof(EnumDotItem.view_show), page.ToString());
        }
    }

    /// <summary>Reports how long a loading took, cut down to tenths of a second.</summary>
    public static void LoadingTime(EnumDotEvent dotEvent, float seconds) =>
        ZuAdsManager.Instance?.DotEvent(dotEvent.ToString(), nameof(EnumDotItem.loading_time), Tenths(seconds));

    /// <summary>Seconds cut down (not rounded) to tenths.</summary>
    public static float Tenths(float seconds) => MathF.Floor(seconds * 10f) / 10f;

    /// <summary>The three states both loading screens report: the first frame, the last, a failure.</summary>
    public static void First(EnumDotEvent dotEvent) => State(dotEvent, nameof(EnumDotData.首帧), "fast");

    public static void Last(EnumDotEvent dotEvent) => State(dotEvent, nameof(EnumDotData.尾帧), nameof(EnumDotData.end));

    public static void NoNetwork(EnumDotEvent dotEvent) => State(dotEvent, Failed + ":无网络", nameof(EnumDotData.loading_failed));
}
