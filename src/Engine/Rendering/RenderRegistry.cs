namespace Engine.Rendering;

/// <summary>The renderers, cameras, lights, billboard sources and virtual cameras of one engine that are enabled on
/// active objects, in the order they became so.</summary>
/// <remarks>The renderer reads these lists every frame instead of walking the scene tree for them, which would cost
/// time with every object in the scene and a list each time.</remarks>
internal sealed class RenderRegistry
{
    private readonly List<MeshRenderer> meshRenderers = new();
    private long enableCounter;

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers;

    /// <summary>A direct view of the renderers, walked by index in the draw loop.</summary>
    public ReadOnlySpan<MeshRenderer> MeshRendererSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(meshRenderers);

    public List<VirtualCamera> VirtualCameras { get; } = new();

    public List<Camera> Cameras { get; } = new();

    public List<Light> Lights { get; } = new();

    public List<IBillboardSource> BillboardSources { get; } = new();

    public void Add(MeshRenderer renderer) => meshRenderers.Add(renderer);

    public void Remove(MeshRenderer renderer) => meshRenderers.Remove(renderer);

    public long NextEnableOrder() => ++enableCounter;
}
