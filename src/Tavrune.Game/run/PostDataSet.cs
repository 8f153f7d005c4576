using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;

/// <summary>The camera's post effect in its normal or its cheap setting, on the developer panel's request.</summary>
public sealed class PostDataSet : Component
{
    public static PostDataSet? Instance;

    /// <summary>The camera's post effect; none when the camera has no post-processing.</summary>
    public PostEffect? mobilePost;

    /// <summary>The bloom's diffusion as it was when this woke.</summary>
    public float bloomdi;

    static PostDataSet()
    {
        Application.WorldStarted += () => Instance = null;
    }

    /// <summary>The cheap setting (no bloom, no filter) when <paramref name="low"/>, else the normal one.</summary>
    public void SetData(bool low)
    {
        if (mobilePost is null)
        {
            return;
        }

        mobilePost.BloomDiffusion = low ? 0f : bloomdi;
        mobilePost.ImageFiltering = !low;
    }

    protected override void Awake()
    {
        Instance = this;
        mobilePost ??= GetComponent<PostEffect>();
        bloomdi = mobilePost?.BloomDiffusion ?? 0f;
        _ = FpsTool.Instance;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
