using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>
/// Spectrum bars: the fill of bar i follows band i of the music's spectrum, with a gain that grows
/// towards the middle of the row, so the row peaks in its centre.
/// </summary>
public class AudioVisualization2D : Component
{
    /// <summary>The source to show; the sound manager's music source when none is set.</summary>
    public AudioSource? _audio;

    /// <summary>Spectrum bands read, and the most bars shown (a power of two from 64 to 8192).</summary>
    public int _sampleLenght = 64;

    public float[] _samples = [];

    /// <summary>The bar images, left to right.</summary>
    public List<Image> _uiList = [];

    public float LerpNum = 50f;

    /// <summary>How fast a bar's fill moves to its band, per second.</summary>
    public float UpLerp = 12f;

    public bool isPlay;

    /// <summary>Takes the images below it as the bars when none were set.</summary>
    public void StartInit()
    {
        if (_uiList.Count > 0)
        {
            return;
        }

        foreach (var image in SceneObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (!ReferenceEquals(image.SceneObject, SceneObject))
            {
                _uiList.Add(image);
            }
        }
    }

    protected override void Awake()
    {
        _samples = new float[_sampleLenght];
        _audio ??= SoundManager.Instance?._audioSource;
    }

    protected override void Update()
    {
        if (!isPlay)
        {
            return;
        }

        // The music source comes with the sound manager's boot set-up, which may follow this wake.
        _audio ??= SoundManager.Instance?._audioSource;
        if (_audio is not { IsAlive: true })
        {
            return;
        }

        _audio.GetSpectrumData(_samples, 0, FftWindow.BlackmanHarris);
        var n = Math.Min(_uiList.Count, _samples.Length);
        var step = Math.Clamp(Time.deltaTime * UpLerp, 0f, 1f);
        for (var i = 0; i < n; i++)
        {
            var bar = _uiList[i];
            if (!Exists(bar))
            {
                continue;
            }

            var target = Math.Clamp(Weight(i, n) * _samples[i], 0f, 1f);
            bar.FillAmount += (target - bar.FillAmount) * step;
        }
    }

    /// <summary>The gain of bar <paramref name="i"/> of <paramref name="n"/>: mirrored about the middle of the row.</summary>
    internal float Weight(int i, int n) => i < n / 2
        ? (i * i * 0.5f) + ((i + 1) / (float)n * LerpNum * 0.25f)
        : ((n - 1 - i) * (n - 1 - i) * 0.5f) + ((n - i) / (float)n * LerpNum * 0.25f);
}
