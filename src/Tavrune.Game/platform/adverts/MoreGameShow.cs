using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>The more-games button: shown only where the platform has a wall of other games, and it opens it.</summary>
public sealed class MoreGameShow : Component
{
    private Action? open;

    protected override void Start()
    {
        if (!QuorvSdk.Instance.HasMoreGame())
        {
            SceneObject.SetActive(false);
            return;
        }

        GetComponent<Button>()?.OnClick.AddListener(open ??= static () => QuorvSdk.Instance.OpenMoreGame());
    }
}
