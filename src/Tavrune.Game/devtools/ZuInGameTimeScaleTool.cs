using System.Globalization;
using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.UI;

namespace ZuTools;

/// <summary>
/// The developer's game speed on the keyboard: "d" faster, "s" normal, "a" slower down to a
/// standstill, "x" shows or hides the readout; the music's pitch follows the speed, so a slowed
/// run still sounds in time with itself.
/// </summary>
public sealed class ZuInGameTimeScaleTool : MonoSingleton<ZuInGameTimeScaleTool>
{
    public const string ReadoutFormat = "<size=24><color=white>时间流速：<color=green>{0}</color></color></size>";

    public string plusKey = "d";
    public string normalKey = "s";
    public string minusKey = "a";
    public float timeScaleStep = 0.25f;
    public string setGUIShow = "x";
    public bool isShow = true;

    /// <summary>The sound manager whose music follows the speed; the boot hands it over.</summary>
    public SoundManager? sound;

    // The readout is formatted again only when the speed changes, so the tool costs no garbage a frame.
    private string readout = string.Format(CultureInfo.InvariantCulture, ReadoutFormat, 1f);
    private float readoutScale = 1f;

    /// <summary>The readout as it is drawn now.</summary>
    public string Readout
    {
        get
        {
            var scale = Time.timeScale;
            if (scale != readoutScale)
            {
                readoutScale = scale;
                readout = string.Format(CultureInfo.InvariantCulture, ReadoutFormat, scale);
            }

            return readout;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Scenes.KeepAcrossLoads(SceneObject);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(plusKey))
        {
            // No ceiling: a tester may want to race through a song.
            Time.timeScale += timeScaleStep;
        }

        if (Input.GetKeyDown(normalKey))
        {
            Time.timeScale = 1f;
        }

        if (Input.GetKeyDown(minusKey))
        {
            if (Time.timeScale - timeScaleStep < 0f)
            {
                return;
            }

            Time.timeScale -= timeScaleStep;
        }

        if (Input.GetKeyDown(setGUIShow))
        {
            isShow = !isShow;
        }

        if (sound is { IsAlive: true, _audioSource: { } music })
        {
            music.Pitch = Time.timeScale;
        }
    }

    protected override void OnGUI()
    {
        if (!isShow)
        {
            return;
        }

        DebugGui.Space(30f);
        DebugGui.BeginHorizontal();
        DebugGui.Space(10f);
        DebugGui.Label(Readout);
        DebugGui.EndHorizontal();
    }
}
