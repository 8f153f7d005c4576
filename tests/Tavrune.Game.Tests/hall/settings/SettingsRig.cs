using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Hall.Settings;

/// <summary>
/// The hall's settings page on its own: a canvas with an empty "SetPage" filled by the page's
/// builder, on a headless host whose stored settings live in a temporary folder.
/// </summary>
internal sealed class SettingsRig : IDisposable
{
    public const string SceneName = "settings-page";

    private readonly string folder = Directory.CreateTempSubdirectory("tavrune-settings-").FullName;

    public SettingsRig(Action? beforeBuild = null)
    {
        Host = new HeadlessHost(folder);
        Scenes.Register(SceneName, () =>
        {
            beforeBuild?.Invoke();
            var canvas = UIBuilder.Canvas("Canvas", 0);
            var setPage = UIBuilder.Panel("SetPage", canvas.Rect).Stretch();
            setPage.SceneObject.AddComponent<PageGroup>();
            Manager = SettingsPageBuilder.Build(setPage);
        });
        Host.Boot(SceneName);
        Host.Step();
        ZuAdsManager.Instance!.dotType = DotType.shushu;
        ZuAdsManager.ClearCalls();
    }

    public HeadlessHost Host { get; }

    public SetBtnManager Manager { get; private set; } = null!;

    public SceneObject Page(string name) => Manager.pages!.SceneObject.FindChild(name)!;

    public T PageComponent<T>(string name)
        where T : Component => Page(name).GetComponent<T>()!;

    public Button ButtonAt(string page, string path) => Page(page).Find(path)!.GetComponent<Button>()!;

    /// <summary>A click as the pointer gives it: a button that takes no clicks ignores it.</summary>
    public static void Click(Button button) => button.OnPointerClick(new PointerEventData());

    /// <summary>The analytics calls reported since the rig started, as (field, value).</summary>
    public static List<(string? Field, object? Value)> Reports() =>
        [.. ZuAdsManager.Calls.Where(c => c.EventName == nameof(EnumDotEvent.install) && c.Dialect == DotType.shushu).Select(c => (c.Field, c.Value))];

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
