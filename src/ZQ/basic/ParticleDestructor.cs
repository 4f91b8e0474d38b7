using System.Reactive.Linq;
using Engine.Core;
using Engine.Particles;
using Engine.Streams;

namespace ZQ;

/// <summary>Destroys <see cref="destructorTarget"/>, or its own object, on the first frame its particle system is not playing.</summary>
public sealed class ParticleDestructor : Behaviour
{
    /// <summary>The object to destroy; none destroys the component's own object.</summary>
    public SceneObject? destructorTarget;

    protected override void Start()
    {
        var particles = GetComponent<ParticleSystem>();
        this.EveryUpdate()
            .Where(_ => particles is not { IsPlaying: true })
            .Take(1)
            .Subscribe(_ => SceneObject.Destroy(destructorTarget ?? SceneObject))
            .AddTo(this);
    }
}
