using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;

/// <summary>Clips by resources path, for the music operations that name their clip.</summary>
public class ClipData
{
    /// <summary>The clip at resources path <paramref name="name"/>, or none.</summary>
    public AudioClip? audiodata(string name) => Resources.Load<AudioClip>(name);
}
