using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;

namespace Quorv;

/// <summary>
/// Turns the back key into the channel's exit dialog, where the channel has one. On the desktop
/// the back key is the escape key. A scene carries it where the dialog is wanted.
/// </summary>
public sealed class ExitBtnChecker : Component
{
    protected override void Update()
    {
        // The facade is reached only on the key, so a scene with this component costs nothing else.
        if (Input.GetKeyDown("escape") && QuorvSdk.Instance.HasExit())
        {
            QuorvSdk.Instance.Exit();
        }
    }
}
