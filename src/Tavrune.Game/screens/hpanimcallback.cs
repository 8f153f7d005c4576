using Tavrune.Engine.Core;

/// <summary>On a heart icon: hides it once its removal clip has played.</summary>
public sealed class hpanimcallback : Component
{
    public void CloseThis() => SceneObject.SetActive(false);
}
