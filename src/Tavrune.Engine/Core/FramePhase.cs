namespace Tavrune.Engine.Core;

/// <summary>The places in the frame where engine services plug their work in.</summary>
public enum FramePhase
{
    /// <summary>Step 1: sample input and dispatch pointer events.</summary>
    Input,

    /// <summary>Step 2, after FixedUpdate: the contact pass.</summary>
    Physics,

    /// <summary>Step 5: tweens advance.</summary>
    Tweens,

    /// <summary>Step 7: drawing and the audio pump.</summary>
    Present,
}
