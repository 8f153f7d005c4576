using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;

namespace Quorv;

/// <summary>
/// The in-engine playback of one address. Until its sound is loaded the actions asked of it wait
/// in <see cref="AcQueue"/> and then run in the order they were asked, so a Play straight after a
/// prepare is heard once the file is in.
/// </summary>
public sealed class H5AudioInstance : Component
{
    public string Url = "";
    public AudioSource? source;
    public bool IsLong;
    public Queue<H5AudioActionData> AcQueue = new();
    public bool _isPause;

    /// <summary>Set once a download or load has been started for this sound.</summary>
    internal bool LoadStarted;

    public bool Ready => AudioClip.Exists(source?.Clip);

    public static H5AudioInstance CreateInstance(string url, bool isLong, Transform? parent)
    {
        var holder = new SceneObject("H5AudioInstance-" + FileNameOf(url));
        holder.Transform.SetParent(parent, false);
        var instance = holder.AddComponent<H5AudioInstance>();
        instance.Url = url;
        instance.IsLong = isLong;
        var audio = holder.AddComponent<AudioSource>();
        audio.PlayOnEnable = false;
        audio.Loop = false;
        audio.Volume = 1f;
        audio.Time = 0f;
        instance.source = audio;
        return instance;
    }

    public void BindClip(AudioClip clip)
    {
        if (source is null)
        {
            return;
        }

        source.Clip = clip;
        HandleActionQueue();
    }

    public void HandleActionQueue()
    {
        while (AcQueue.TryDequeue(out var action))
        {
            Apply(action);
        }
    }

    /// <summary>Applies the action now when the sound is in, else queues it.</summary>
    public void Do(H5AudioActionData action)
    {
        if (Ready)
        {
            Apply(action);
        }
        else
        {
            AcQueue.Enqueue(action);
        }
    }

    private void Apply(H5AudioActionData action)
    {
        if (source is null)
        {
            return;
        }

        switch (action.ActionType)
        {
            case H5AudioActionType.Play:
                if (_isPause)
                {
                    source.UnPause();
                }
                else
                {
                    source.Play();
                }

                _isPause = false;
                break;
            case H5AudioActionType.Stop:
                source.Stop();
                _isPause = false;
                break;
            case H5AudioActionType.Pause:
                if (source.IsPlaying)
                {
                    source.Pause();
                    _isPause = true;
                }

                break;
            case H5AudioActionType.Seek:
                source.Time = action.Param is float position ? position : 0f;
                break;
            case H5AudioActionType.SetVolume:
                source.Volume = action.Param is float volume ? volume : 1f;
                break;
            case H5AudioActionType.SetLoop:
                source.Loop = action.Param is true;
                break;
        }
    }

    private static string FileNameOf(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var address) && !address.IsFile ? address.AbsolutePath : url;
        return Path.GetFileName(path);
    }
}
