namespace Engine.Animation;

/// <summary>How a keyframe's value moves towards the next key's.</summary>
public enum Easing
{
    /// <summary>At constant speed.</summary>
    Linear,

    /// <summary>Slow at first, fast at the end (quadratic).</summary>
    EaseIn,

    /// <summary>Fast at first, slow at the end (quadratic).</summary>
    EaseOut,

    /// <summary>Slow at both ends (quadratic halves).</summary>
    EaseInOut,

    /// <summary>Holds the key's value until the next key.</summary>
    Step,
}
