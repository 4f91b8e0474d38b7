/*
 * Holds the animators that OnEnable registers and OnDisable removes, and advances them in
 * registration order on each Update.
 */
namespace Engine.Animation;

/// <summary>Advances every enabled animator after the late update.</summary>
internal sealed class AnimationSystem
{
    private static readonly Action<Animator> AdvanceOne = static a => a.Advance();

    private readonly ActiveList<Animator> animators = new();

    public int Count => animators.Count;

    public void Register(Animator animator) => animators.Add(animator);

    public void Unregister(Animator animator) => animators.Remove(animator);

    /// <summary>
    /// An animator enabled during the walk is still reached in it.
    /// </summary>
    public void Update() => animators.ForEach(AdvanceOne);
}
