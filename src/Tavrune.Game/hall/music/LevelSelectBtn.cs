using Tavrune.Engine.Core;

/// <summary>A tab button that can show its child image "Image" (a scene button may call it).</summary>
public class LevelSelectBtn : Component
{
    private SceneObject? image;

    public void OpenImg() => image?.SetActive(true);

    public void CloseImg()
    {
    }

    protected override void Start() => image = SceneObject.Find("Image");
}
