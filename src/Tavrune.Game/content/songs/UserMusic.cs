using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;

/// <summary>A list of clips set on a scene object, with a click that does nothing yet.</summary>
public class UserMusic : Component
{
    [SceneData]
    private List<AudioClip> clips = [];

    public IReadOnlyList<AudioClip> Clips => clips;

    public void OnBtnClick()
    {
    }
}
