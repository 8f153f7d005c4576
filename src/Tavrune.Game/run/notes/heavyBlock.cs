using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Device;
using Tavrune.Engine.Physics;

/// <summary>
/// A heavy note: two blocks side by side, each a hit target of its own. Its sound and vibration
/// come at most once per half second, so both targets hit together are heard and felt once.
/// </summary>
public class heavyBlock : Component
{
    public static Vector3 sca = new(1.5f, 1.5f, 1.5f);

    public BoxCollider? light1;
    public BoxCollider? light2;
    public Transform? L1;
    public Transform? L2;
    public Transform? ligoneL;
    public Transform? ligoneR;
    public Transform? ligtwoL;
    public Transform? ligtwoR;
    public SceneObject? Textruelightl;
    public SceneObject? Textruelightr;

    /// <summary>The block holders' rest positions.</summary>
    public Vector3 l11 = new(0.56f, -0.97f, 0f);
    public Vector3 l22 = new(-0.56f, -0.97f, 0f);

    /// <summary>The pieces' rest position.</summary>
    public Vector3 LRPOS = new(0f, 0.3f, 0f);

    public bool isCanPlay = true;
    public bool isCanVib = true;

    private NoteLook look;

    public void InitStyle(BlockStyle style) => look.Apply(style, ligoneL, ligoneR, ligtwoL, ligtwoR);

    public void IsPutPool()
    {
        if (L1 is not null)
        {
            L1.LocalPosition = l11;
        }

        if (L2 is not null)
        {
            L2.LocalPosition = l22;
        }

        NoteLook.ResetPiece(ligoneL, LRPOS, sca);
        NoteLook.ResetPiece(ligoneR, LRPOS, sca);
        NoteLook.ResetPiece(ligtwoL, LRPOS, sca);
        NoteLook.ResetPiece(ligtwoR, LRPOS, sca);
        Textruelightl?.SetActive(false);
        Textruelightr?.SetActive(false);
        NoteLook.Pool(SceneObject);
    }

    public void OnPlayAudio()
    {
        if (!isCanPlay)
        {
            return;
        }

        SoundManager.Instance?.PlayOneShot(EnumSound.attack, 0.5f, true, 0.01f);
        isCanPlay = false;
        Invoke(nameof(ResetBool), 0.5f);
    }

    public void OnPlayVib()
    {
        if (!isCanVib)
        {
            return;
        }

        Haptics.Vibrate(Haptics.HeavyMilliseconds, 80);
        isCanVib = false;
        Invoke(nameof(ResetBoolV), 0.5f);
    }

    /// <summary>Marks both targets to skip the break animation once; nothing in the code calls it.</summary>
    public void SetBoxIsNoEff()
    {
        SetNoEff(light1);
        SetNoEff(light2);
    }

    public void ResetBool() => isCanPlay = true;

    public void ResetBoolV() => isCanVib = true;

    private static void SetNoEff(BoxCollider? box)
    {
        if (box?.GetComponent<BlockCollision>() is { } target)
        {
            target.isNoEff = true;
        }
    }
}
