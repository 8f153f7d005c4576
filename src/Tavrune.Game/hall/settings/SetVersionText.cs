using Tavrune.Engine.Core;
using Tavrune.Engine.Device;
using Tavrune.Engine.UI;

/// <summary>Shows the application's version as the platform reports it.</summary>
public sealed class SetVersionText : Component
{
    public Text? tex;

    protected override void Start()
    {
        tex ??= GetComponent<Text>();
        if (tex is not null)
        {
            tex.Content = DeviceInfo.ApplicationVersion;
        }
    }
}
