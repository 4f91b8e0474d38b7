namespace Engine.Rendering;

/// <summary>The renderers and virtual cameras of one engine that are enabled on active objects, in the order they became so.</summary>
internal sealed class RenderRegistry
{
    private readonly List<MeshRenderer> meshRenderers = new();
    private long enableCounter;

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers;

    public List<VirtualCamera> VirtualCameras { get; } = new();

    public void Add(MeshRenderer renderer) => meshRenderers.Add(renderer);

    public void Remove(MeshRenderer renderer) => meshRenderers.Remove(renderer);

    public long NextEnableOrder() => ++enableCounter;
}
