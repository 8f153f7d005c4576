/*
 * Boots the game with the region picker switched on and checks what its choices change: the stored
 * region label, the config's region values, the song list and the tutorial state. BootWithPicker
 * sets a static switch before the boot and runs half a second of frames, after which the tests use
 * the picker. A change of the dropdown sets the region at once, while the OK button lets the
 * loading go on, so tests choose first and press OK after. Settings that stand for an earlier run
 * are stored before the boot.
 */
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Hall;
using ZuTools;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.DevTools;

/// <summary>The test build's start-up picker of region and song list.</summary>
[Trait("Category", "DevTools")]
public sealed class RegionPickerTests
{
    /// <summary>
    /// Searched anew at each use, so it finds the picker of the latest boot. The search covers
    /// active objects; with no picker up the result is null, which the mark hides from the compiler
    /// but does not prevent.
    /// </summary>
    private static ZuInGameNationalitySelect Picker => EngineObject.FindActive<ZuInGameNationalitySelect>()!;

    private static void BootWithPicker(SceneFlow flow)
    {
        DeveloperTools.RegionPicker = true;
        flow.Boot();
        flow.Host.RunFor(0.5);
    }

    /// <summary>
    /// 印度尼西亚 begins with 印度, so these two rows show that the longer name is not taken for the
    /// shorter. The last row is a name outside the list, which falls back to "us".
    /// </summary>
    [Theory]
    [InlineData("墨西哥", "mx")]
    [InlineData("菲律宾", "ph")]
    [InlineData("印度尼西亚", "id")]
    [InlineData("印度", "in")]
    [InlineData("法国", "fr")]
    [InlineData("泰国", "th")]
    [InlineData("巴西", "br")]
    [InlineData("越南", "vn")]
    [InlineData("英语", "us")]
    [InlineData("火星", "us")]
    public void Each_country_stands_for_its_region_code(string option, string code) =>
        Assert.Equal(code, ZuInGameNationalitySelect.CodeOf(option));

    [Fact]
    public void The_boot_waits_on_the_picker_and_its_choice_sets_the_region_and_song_list()
    {
        using var flow = new SceneFlow(startHost: false);
        BootWithPicker(flow);

        // The wake's own choice.
        Assert.Equal("US", Keys.AALable.Get());
        Assert.Equal("us", ConfigCenter.Instance!.CID);
        Assert.Equal("rc_musiclist_en", Picker.dotStr);

        // Half a minute without a press must leave the game in its first scene, since the boot
        // waits for the OK button.
        flow.Host.RunFor(30);
        Assert.Equal(GamerootSceneBuilder.Name, Scenes.ActiveName);
        Assert.Equal(["Gameroot"], flow.Loaded);

        var dropdown = Picker.dropdown!;
        Assert.Equal(9, dropdown.Options.Count);
        var codes = new List<(string Label, string List)>();
        for (var i = 0; i < dropdown.Options.Count; i++)
        {
            // Setting the value acts as the user's choice, and the label, list and config are read
            // back at once, without running a frame.
            dropdown.Value = i;
            codes.Add((Keys.AALable.Get(), Picker.dotStr));
            Assert.Equal(Keys.AALable.Get().ToLowerInvariant(), ConfigCenter.Instance.CID);
            Assert.Equal(Keys.AALable.Get(), ConfigCenter.Instance.AALable);
        }

        Assert.Equal(["US", "MX", "PH", "ID", "IN", "FR", "TH", "BR", "VN"], codes.Select(c => c.Label));
        Assert.Equal("rc_musiclist_vn", codes[^1].List);
        // Going through all nine options has not started the loading.
        Assert.Equal(GamerootSceneBuilder.Name, Scenes.ActiveName);
    }

    [Theory]
    [InlineData("rc_musiclist_fr", "EN104")]
    [InlineData("rc_musiclist_us", "")]
    [InlineData("", "")]
    public void Ok_starts_the_loading_and_a_new_song_list_forgets_the_last_win(string storedList, string oldWinAfter)
    {
        using var flow = new SceneFlow();
        // Stored after the flow is built and before the boot, so the game finds them as if saved
        // by an earlier run. The last win survives if the stored list equals the one chosen,
        // rc_musiclist_fr; a different or empty list clears it.
        Keys.ListTableKey.Set(storedList);
        Keys.OldWinId.Set("EN104");
        BootWithPicker(flow);
        Picker.dropdown!.Value = 5; // 法国

        Picker.okButton!.OnClick.Invoke();
        flow.Host.Step();

        Assert.Equal(LoadHallSceneBuilder.Name, Scenes.ActiveName);
        Assert.Equal("rc_musiclist_fr", Keys.ListTableKey.Get());
        Assert.Equal(oldWinAfter, Keys.OldWinId.Get());
        // The picker's own object is still active, or the search would not find it; its first
        // child is what gets hidden.
        Assert.False(Picker.SceneObject.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void Skip_marks_a_new_player_s_tutorial_done_and_a_returning_player_never_sees_it()
    {
        // The braces dispose of the first flow before the second is built, so the two hosts do not
        // overlap.
        using (var flow = new SceneFlow(startHost: false))
        {
            BootWithPicker(flow);
            var skip = Picker.skipButton!;
            Assert.True(skip.SceneObject.ActiveSelf);
            // The language changes after the picker has woken, so the caption read next must
            // follow the current language and not the one at wake.
            LanguageManager.Instance!.LanguageType = Corvane.Excel2Json.Export.EnumLanguageType.Chinese;
            Assert.Equal("跳过新手引导", Picker.skipText!.Content);
            skip.OnClick.Invoke();

            Assert.False(Keys.IsNewPlayer.Get());
            Assert.Equal(3, ConfigCenter.Instance!.Play_num);
            Assert.Equal("已设置跳过新手引导", Picker.skipText!.Content);
            Assert.False(skip.SceneObject.ActiveSelf);
        }

        using var again = new SceneFlow(startHost: false);
        Keys.IsNewPlayer.Set(false);
        BootWithPicker(again);
        Assert.False(Picker.skipButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_first_start_keeps_the_chosen_region_and_a_restart_without_the_picker_still_has_it()
    {
        // Both flows use this one folder, which is how the second start finds what the first one
        // saved.
        var folder = Directory.CreateTempSubdirectory("tavrune-picker-").FullName;
        try
        {
            using (var flow = new SceneFlow(folder))
            {
                BootWithPicker(flow);
                Picker.dropdown!.Value = 5; // 法国
                Picker.okButton!.OnClick.Invoke();
                flow.UntilScene(LoadGameSceneBuilder.Name);

                // The probe would have found the "US" asset and stored it over the choice.
                Assert.Equal(["Gameroot", "LoadHall", "LoadGame"], flow.Loaded);
                Assert.Equal("FR", Keys.AALable.Get());
                Assert.True(Keys.Fenbao125.Get());
                Assert.DoesNotContain(flow.Host.Logs.Entries, e => e.Text == "HasAA遍历");
                Assert.Matches(@"^云控加载时间\d+\.\d{3}$", ShowFPS.Instance!.remote_time);
                // Saved while the first host is still running, so the choice is in the folder
                // before the restart reads it.
                flow.Host.Store.Save();
            }

            using var again = new SceneFlow(folder);
            again.Boot();
            again.UntilScene(LoadGameSceneBuilder.Name);
            Assert.Null(EngineObject.FindActive<ZuInGameNationalitySelect>());
            Assert.Equal("FR", Keys.AALable.Get());
            Assert.DoesNotContain(again.Host.Logs.Entries, e => e.Text == "HasAA遍历");
        }
        finally
        {
            // The second flow is declared inside the try, so it is disposed of before this line
            // deletes the folder it uses.
            Directory.Delete(folder, recursive: true);
        }
    }
}
