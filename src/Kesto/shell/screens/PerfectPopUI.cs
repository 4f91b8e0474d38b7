using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Typography;

namespace Kesto;

/// <summary>The "Perfect!" pop beside the top of the stack: it swells in on a perfect landing, holds a moment and fades.</summary>
/// <remarks>
/// It stands at the height of the stack's top, on the side of the tower with more room, where neither the tower nor
/// the next pancake's fall is. The texts for each run length are made once; a pop allocates nothing.
/// </remarks>
public sealed class PerfectPopUI : Behaviour
{
    private const int Runs = 10;

    /// <summary>The label that pops; its object is hidden between pops.</summary>
    public Text? label;

    /// <summary>Seconds the pop stays, real time.</summary>
    public float seconds = 0.8f;

    /// <summary>The sign between "Perfect!" and the run's length.</summary>
    public string times = "×";

    /// <summary>The colour of a strong pop, from a run of <see cref="LandingJuice.StrongRun"/>; it also swells further.</summary>
    public Color strongColor = new(0.95f, 0.35f, 0.1f);

    /// <summary>How far the pop's near end stands beside the tower's axis, in world units: the pancake's radius and a little.</summary>
    public float besideTower = 1f;

    private readonly string[] texts = new string[Runs];
    private MainGameScene? scene;
    private Color color;
    private float age = -1f;
    private bool strong;
    private LandingJuice? hooked;

    /// <summary>Shows the pop for a run of <paramref name="run"/> perfect landings.</summary>
    public void Show(int run)
    {
        if (label == null)
            return;
        label.Content = texts[Math.Clamp(run, 1, Runs) - 1];
        label.SceneObject.SetActive(true);
        age = 0f;
        strong = run >= LandingJuice.StrongRun;
        label.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        PlaceBesideTower(label);
    }

    private void PlaceBesideTower(Text pop)
    {
        scene ??= SceneObject.FindFirst<MainGameScene>();
        if (scene?.dish is not { } dish || Camera.Main is not { } camera)
            return;
        var foot = dish.Transform.Position;
        // The side away from the view's middle has less room.
        var side = foot.X > 0f ? -1f : 1f;
        var top = camera.WorldToViewport(new Vector3(foot.X + side * besideTower, foot.Y + dish.TowerHeight, 0f));
        var anchor = new Vector2(Math.Clamp(top.X, 0f, 1f), Math.Clamp(top.Y + 0.03f, 0.1f, 0.9f));
        var rect = pop.RectTransform;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        // Its near end at the anchor, reading away from the tower.
        rect.Pivot = new Vector2(side > 0f ? 0f : 1f, 0.5f);
        pop.Alignment = side > 0f ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
    }

    protected override void Start()
    {
        for (var i = 0; i < Runs; i++)
            texts[i] = i == 0 ? "Perfect!" : string.Create(CultureInfo.InvariantCulture, $"Perfect! {times}{i + 1}{(i == Runs - 1 ? "+" : "")}");
        if (label != null)
        {
            color = label.Color;
            label.SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (hooked == null && LandingJuice.Current is { } juice)
        {
            hooked = juice;
            juice.Perfect += Show;
        }
        if (age < 0f || label == null)
            return;
        age += Engine.Time.UnscaledDeltaTime;
        var t = age / seconds;
        if (t >= 1f)
        {
            age = -1f;
            label.SceneObject.SetActive(false);
            return;
        }
        // Swell past full size in the first sixth, settle, then rise a little and fade over the last half.
        var peak = strong ? 1.45f : 1.25f;
        var rest = strong ? 1.15f : 1f;
        var scale = t < 0.15f ? 0.5f + t / 0.15f * (peak - 0.5f) : peak - MathF.Min(1f, (t - 0.15f) / 0.15f) * (peak - rest);
        label.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var shade = strong ? strongColor : color;
        label.Color = shade with { A = color.A * (t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f) };
    }

    protected override void OnDestroy()
    {
        if (hooked != null)
            hooked.Perfect -= Show;
    }
}
