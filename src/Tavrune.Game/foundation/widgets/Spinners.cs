using System.Numerics;
using Tavrune.Engine.Core;

/// <summary>Turns about its own axes every frame, by the game's time scale when asked.</summary>
public class MyRotate : Component
{
    public float rotateX;
    public float rotateY;
    public float rotateZ;
    public bool useTimeScale = true;

    protected override void Update()
    {
        var scale = useTimeScale ? Time.timeScale : 1f;
        Turn(Transform, new Vector3(rotateX, rotateY, rotateZ) * scale);
    }

    /// <summary>Turns about the object's own axes by Euler degrees.</summary>
    internal static void Turn(Transform t, Vector3 degrees) =>
        t.LocalRotation = Quaternion.Concatenate(EulerAngles.ToQuaternion(degrees), t.LocalRotation);
}

/// <summary>Turns one degree a frame about its own view axis.</summary>
public class UIrotate : Component
{
    protected override void Update() => MyRotate.Turn(Transform, new Vector3(0f, 0f, 1f));
}

/// <summary>Scales itself to a 1920-unit-high reference layout when it wakes.</summary>
public class PanelBg : Component
{
    protected override void Awake()
    {
        if (Transform.Parent?.Parent is RectTransform layout)
        {
            var s = layout.Rect.Height / 1920f;
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}

/// <summary>A panel that can hide itself from an animation or a button.</summary>
public class HidePanel : Component
{
    public void DeActive() => SceneObject.SetActive(false);
}

/// <summary>Left over from layout tests; no behaviour.</summary>
public class ScrollItem : Component
{
    public Transform? nextT1;
    public Transform? nextT2;
    public Transform? lastT1;
    public Transform? lastT2;
}

/// <summary>Left over from tests; no behaviour.</summary>
public class TestSimple : Component
{
}

/// <summary>Left over from tests; no behaviour.</summary>
public class UWRTEST : Component
{
}
