using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.InputSystem;

/// <summary>
/// A developer's bench for the camera shake: key "v" (or a button bound to <see cref="BtnCB"/>)
/// copies these settings into the shake and plays it.
/// </summary>
public class SVtest : Component
{
    public const string Key = "v";

    /// <summary>The shake; the one on "Main Camera" when the scene set none.</summary>
    public ScreeVibration? sv;

    /// <summary>Amplitude per axis, degrees.</summary>
    public Vector3 JIAODU = new(0.05f, 0.05f, 0f);

    /// <summary>Cycle time, seconds.</summary>
    public float ZHOUQI = 0.1f;

    /// <summary>Cycle count.</summary>
    public int CISHU;

    /// <summary>Fixed amplitude (no fading).</summary>
    public bool FUDU = true;

    /// <summary>Both directions.</summary>
    public bool shuangxiang = true;

    /// <summary>Disables itself when done.</summary>
    public bool zidong = true;

    /// <summary>Copies the settings into the shake and restarts it.</summary>
    public void BtnCB()
    {
        if (sv is not { IsAlive: true })
        {
            // The shake sits disabled between hits, so it is found by its object's name.
            sv = FindActiveObject("Main Camera")?.GetComponent<ScreeVibration>();
            if (sv is null)
            {
                Log.Warning("SVtest: 没有找到 ScreeVibration");
                return;
            }
        }

        sv.angleShake = JIAODU;
        sv.cycleTime = ZHOUQI;
        sv.cycleCount = CISHU;
        sv.fixShake = FUDU;
        sv.bothDir = shuangxiang;
        sv.autoDisable = zidong;
        sv.Restart();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key))
        {
            BtnCB();
        }
    }
}
