/*
 * Checks that localised labels show the text of the current language and keep showing it as the
 * language, the key or the scene changes. The constructor opens the tables, registers two empty
 * scenes and boots the first on a headless host. Each test then builds labels through Label, acts
 * on the manager or on a setter, and reads the Content of the text element that receives the
 * words. The language override is static, so Dispose clears it between shutting the host and
 * closing the tables.
 */
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.Device;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using TextElement = Tavrune.Engine.UI.Text;

namespace Tavrune.Game.Tests.Content;

public sealed class SetTextStrTests : IDisposable
{
    private readonly TablesScope tables = new();
    private readonly HeadlessHost host = new();

    public SetTextStrTests()
    {
        Scenes.Register("labels", () => { });
        Scenes.Register("labels-next", () => { });
        host.Boot("labels");
    }

    public void Dispose()
    {
        host.Dispose();
        // Static state outlives the host. Left set, the override could decide the language of a
        // later test, so it is cleared after each test, even one whose assertion failed.
        DeviceInfo.SystemLanguageOverride = null;
        tables.Dispose();
    }

    /// <summary>
    /// Looked up at each use and not kept in a field, since each test boots a host of its own. The
    /// constructor must have run before it is read.
    /// </summary>
    private static LanguageManager Manager => LanguageManager.Instance!;

    [Fact]
    public void Every_label_follows_each_change_of_language()
    {
        var next = Label("Result_Next");
        var again = Label("Regame");
        var car = Label("Car_Name_2");
        Assert.Equal(["Next Song", "Play Again", "Thunder"], Shown(next, again, car));

        Manager.LanguageType = EnumLanguageType.Chinese;
        Assert.Equal(["下一首", "再来一次", "雷霆"], Shown(next, again, car));

        Manager.LanguageType = EnumLanguageType.English;
        Assert.Equal(["Next Song", "Play Again", "Thunder"], Shown(next, again, car));
    }

    [Fact]
    public void Labels_that_wake_before_Init_show_English_until_Init_sets_the_systems_language()
    {
        // Set after the boot, so the label still wakes in English; the override counts only once
        // Init asks for the system's language.
        DeviceInfo.SystemLanguageOverride = "ChineseSimplified";
        var label = Label("Game_Perfect");
        Assert.Equal("Perfect", label.Content);

        Manager.Init();

        Assert.Equal("完美", label.Content);
    }

    [Fact]
    public void Setting_the_same_language_again_still_refreshes_the_labels()
    {
        var label = Label("Result_Next");
        // The language is English already, so only a real refresh can replace this text.
        label.Content = "scribbled over";

        Manager.LanguageType = EnumLanguageType.English;

        Assert.Equal("Next Song", label.Content);
    }

    [Fact]
    public void SettingKey_switches_the_text_at_once_and_a_missing_key_shows_itself()
    {
        var label = Label("AD");
        var setter = label.GetComponent<SetTextStr>()!;
        Manager.LanguageType = EnumLanguageType.Chinese;
        Assert.Equal("看视频解锁", label.Content);

        setter.SettingKey("AD2s");
        Assert.Equal(("AD2s", "看2次视频解锁"), (setter.GetKey, label.Content));

        setter.SettingKey("Not_In_The_Table");
        Assert.Equal("Not_In_The_Table", label.Content);
    }

    [Fact]
    public void A_label_given_another_text_element_writes_there_and_to_its_own_text()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var elsewhere = SceneObject.CreateUI("Elsewhere", canvas.Transform).AddComponent<TextElement>();
        var obj = SceneObject.CreateUI("Label", canvas.Transform);
        var own = obj.AddComponent<TextElement>();
        // Inactive while it is being wired, so the setter wakes with its target and key already in
        // place.
        obj.SetActive(false);
        var setter = obj.AddComponent<SetTextStr>();
        setter.m_Content = elsewhere;
        setter.SettingKey("Regame");

        obj.SetActive(true);
        Manager.LanguageType = EnumLanguageType.Chinese;

        Assert.Equal(("再来一次", "再来一次"), (elsewhere.Content, own.Content));
    }

    [Fact]
    public void A_label_copied_from_a_template_shows_its_key_in_the_current_language()
    {
        var template = SceneObject.CreateTemplate("LabelTemplate", ui: true);
        template.AddComponent<TextElement>();
        template.AddComponent<SetTextStr>().SettingKey("Result_Next");
        Manager.LanguageType = EnumLanguageType.Chinese;

        var copy = EngineObject.Instantiate(template);

        Assert.Equal("下一首", copy.GetComponent<TextElement>()!.Content);
        // Only the copy was filled in: the template keeps its blank text although its setter holds
        // a key.
        Assert.Equal("", template.GetComponent<TextElement>()!.Content);
    }

    [Fact]
    public void A_change_of_language_never_touches_a_destroyed_label()
    {
        var label = Label("Result_Next");
        var gone = Label("Regame");
        // Three ways to lose a label: its setter alone, its whole object, or its text element
        // alone. The step lets the destruction take effect before the language changes.
        EngineObject.Destroy(gone.GetComponent<SetTextStr>());
        EngineObject.Destroy(label.SceneObject);
        var textOnly = Label("Car_Name_0");
        EngineObject.Destroy(textOnly);
        host.Step();

        Manager.LanguageType = EnumLanguageType.Chinese;

        Assert.Equal("Play Again", gone.Content);
        Assert.Equal("Rookie", textOnly.Content);
    }

    [Fact]
    public void Labels_of_an_unloaded_scene_leave_and_those_of_the_next_follow_the_language()
    {
        var before = Label("Result_Next");
        Scenes.Load("labels-next");
        host.Step();
        Assert.False(before.IsAlive);
        var after = Label("Regame");

        Manager.LanguageType = EnumLanguageType.Chinese;

        // The text of the dead label can still be read, and holds the last words it showed.
        Assert.Equal(("Next Song", "再来一次"), (before.Content, after.Content));
    }

    /// <summary>
    /// Returns the text element, not the setter, because the tests judge what is shown. The text
    /// element is added first, so the setter finds one on its own object.
    /// </summary>
    private static TextElement Label(string key)
    {
        var obj = SceneObject.CreateUI("Label-" + key);
        var text = obj.AddComponent<TextElement>();
        obj.AddComponent<SetTextStr>().SettingKey(key);
        return text;
    }

    private static string[] Shown(params TextElement[] labels) => [.. labels.Select(l => l.Content)];
}
