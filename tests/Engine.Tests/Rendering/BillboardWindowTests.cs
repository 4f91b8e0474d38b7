using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("Window")]
public class BillboardWindowTests
{
    private const int Width = 160;
    private const int Height = 120;
    private static readonly Color Background = new(0.2f, 0.6f, 0.4f);

    [SkippableFact]
    public void A_billboard_source_that_follows_a_finished_one_draws_with_its_own_texture_and_blend()
    {
        WindowTest.SkipWithoutDisplay();
        // The first source draws blue squares added onto the picture; it ends, and the next one draws a plain red
        // dot, setting neither texture nor blend: it must look as the first source of a run would, not as the last.
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "billboard-after-another.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        using (var host = new WindowHost(new EngineOptions { Seed = 1 }, new WindowHostOptions { Width = Width, Height = Height, Title = "Billboard test" }))
        {
            host.WindowOpened += _ =>
            {
                var camera = new SceneObject("Camera").AddComponent<Camera>();
                camera.BackgroundColor = Background;
                camera.Transform.Position = new Vector3(0f, 0f, 4f);
                var blue = new Texture2D(1, 1, [new Color(0f, 0f, 1f)]);
                var first = new SceneObject("First").AddComponent<Squares>();
                (first.Additive, first.Texture, first.Color) = (true, blue, Color.White);
                var next = new SceneObject("Next").AddComponent<Squares>();
                next.Color = new Color(1f, 0f, 0f);
                next.SceneObject.SetActive(false);
                new SceneObject("Switch").AddComponent<Switch>().Sources = (first, next);
            };
            host.Run(8, path);
        }
        var shot = Texture2D.LoadPng(path);

        var (r, g, b, _) = shot.GetPixel(Width / 2, Height / 2).ToBytes();
        Assert.True(r >= 250 && g <= 5 && b <= 5, $"the dot's middle is ({r}, {g}, {b}), not red");
        Assert.Equal(Background.ToBytes(), shot.GetPixel(2, 2).ToBytes());
    }

    /// <summary>Ends the first source after two frames and starts the next one two frames later.</summary>
    private sealed class Switch : Behaviour
    {
        private int frames;

        public (Squares First, Squares Next) Sources;

        protected internal override void Update()
        {
            frames++;
            if (frames == 3)
                Sources.First.SceneObject.SetActive(false);
            else if (frames == 5)
                Sources.Next.SceneObject.SetActive(true);
        }
    }

    /// <summary>One large square in front of the camera, with the texture and blend it is given (none: the batch's own).</summary>
    private sealed class Squares : Component, IBillboardSource
    {
        public bool Additive;
        public Texture2D? Texture;
        public Color Color;

        public Vector3 SortPosition => Transform.Position;

        public void CollectBillboards(BillboardBatch batch)
        {
            if (Additive)
                batch.Additive = true;
            if (Texture != null)
                batch.Texture = Texture;
            batch.Add(Transform.Position, 2f, Color);
        }

        protected internal override void OnEnable() => Engine.RenderRegistry.BillboardSources.Add(this);

        protected internal override void OnDisable() => Engine.RenderRegistry.BillboardSources.Remove(this);
    }
}
