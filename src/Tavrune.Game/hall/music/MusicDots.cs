/*
 * Turns clicks and coin movements of the song list into analytics events. It keeps no state: a
 * call reads ZuAdsManager.Instance afresh, picks the event by its dotType and sends nothing when
 * there is no manager. Searches and unlock clicks have a form for both dialects, while coin
 * spending and the popup are reported to vantor alone. Event names and labels come from nameof, so
 * renaming one of those enum members changes the text that is reported.
 */
using Tavrune.Engine.Core;

/// <summary>
/// What the song list, its rows and the coin-shortage popup report to the analytics wrapper, by
/// dialect and by the scene the row is on.
/// </summary>
public static class MusicDots
{
    /// <summary>How a song was started or unlocked.</summary>
    public enum Unlock
    {
        Play,
        Coins,
        Video,
    }

    /// <summary>The search button of the tab bar.</summary>
    public static void SearchClick()
    {
        // A missing manager or another dialect matches neither case, so the click goes unreported.
        switch (ZuAdsManager.Instance)
        {
            case { dotType: DotType.shushu } ads:
                ads.DotEvent(nameof(EnumDotEvent.home), nameof(EnumDotItem.action), nameof(EnumDotData.search_click));
                break;
            case { dotType: DotType.vantor } ads:
                ads.DotEvent(nameof(EnumDotEvent.ue), nameof(EnumDotItem.view_show), nameof(EnumDotData.搜索));
                break;
        }
    }

    /// <summary>A row's play, coin (before paying) or rewarded video unlock, at <paramref name="place"/> (首页 or 搜索).</summary>
    public static void UnlockClick(Unlock how, string place, MusicItem song)
    {
        if (ZuAdsManager.Instance is not { } ads)
        {
            return;
        }

        var scene = Scenes.ActiveName;
        if (scene == LittleItem.HallScene)
        {
            // In the hall vantor is told the button and the place, and any other dialect takes the
            // else branch, which carries the song name instead of the place.
            if (ads.dotType == DotType.vantor)
            {
                var button = how switch
                {
                    Unlock.Coins => nameof(EnumDotData.金币解锁歌曲),
                    Unlock.Video => nameof(EnumDotData.广告解锁歌曲),
                    _ => nameof(EnumDotData.开始游戏),
                };
                // The array alternates key and value: a coin unlock at 首页 sends button = 金币解锁歌曲,
                // then view_show = 首页. Keep the pairs together when adding one.
                ads.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), button, nameof(EnumDotItem.view_show), place]);
            }
            else
            {
                var value = how switch
                {
                    Unlock.Coins => nameof(EnumDotData.coins),
                    Unlock.Video => nameof(EnumDotData.reward_ad),
                    _ => nameof(EnumDotData.free_play),
                };
                ads.DoEventMultiple(nameof(EnumDotEvent.home), [nameof(EnumDotItem.play_btn_click), value, nameof(EnumDotItem.music_name), song.musicName]);
            }
        }
        else if (scene == LittleItem.ResultScene && ads.dotType == DotType.shushu)
        {
            var action = how switch
            {
                Unlock.Coins => nameof(EnumDotData.playmusiclist_coinsclick),
                Unlock.Video => nameof(EnumDotData.playmusiclist_adclick),
                _ => nameof(EnumDotData.playmusiclist_click),
            };
            // A missing player or song centre gives an empty string, so the event still goes out
            // with its full set of pairs. The title is that of MusicCenter's current musicItem,
            // not of the clicked row's song.
            var outcome = (PlayerCenter.Instance?.gameResult)?.ToString() ?? string.Empty;
            var title = MusicCenter.Instance?.musicItem?.musicName ?? string.Empty;
            ads.DoEventMultiple(
                nameof(EnumDotEvent.game_result),
                [nameof(EnumDotItem.action), action, nameof(EnumDotItem.view_state), outcome, nameof(EnumDotItem.music_name), title]);
        }
    }

    /// <summary>The coins paid for a song, in any scene.</summary>
    public static void CoinsSpent(int price)
    {
        if (ZuAdsManager.Instance is { dotType: DotType.vantor } ads)
        {
            // The price travels as a number among the strings: CoinsSpent(300) sends num = 300
            // beside name = 金币.
            ads.DoEventMultiple(
                nameof(EnumDotEvent.consume),
                [nameof(EnumDotItem.name), nameof(EnumDotData.金币), nameof(EnumDotItem.num), price, nameof(EnumDotItem.scence), nameof(EnumDotData.首页), nameof(EnumDotItem.typename), nameof(EnumDotData.歌曲解锁)]);
        }
    }

    public static void PopupOpened()
    {
        if (ZuAdsManager.Instance is { dotType: DotType.vantor } ads)
        {
            ads.DotEvent(nameof(EnumDotEvent.ue), nameof(EnumDotItem.view_show), nameof(EnumDotData.金币不足));
        }
    }

    public static void PopupClosed()
    {
        if (ZuAdsManager.Instance is { dotType: DotType.vantor } ads)
        {
            ads.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), nameof(EnumDotData.关闭), nameof(EnumDotItem.view_show), nameof(EnumDotData.金币不足)]);
        }
    }

    /// <summary>
    /// Reports coins gained, with the popup's label 金币不足 as the scene; the caller passes the
    /// amount, which is sent unchanged as num.
    /// </summary>
    public static void PopupVideoPaid(int coins)
    {
        if (ZuAdsManager.Instance is { dotType: DotType.vantor } ads)
        {
            ads.DoEventMultiple(nameof(EnumDotEvent.obtain), [nameof(EnumDotItem.name), nameof(EnumDotData.金币), nameof(EnumDotItem.num), coins, nameof(EnumDotItem.scence), nameof(EnumDotData.金币不足)]);
        }
    }
}
