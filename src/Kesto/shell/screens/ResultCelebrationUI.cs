using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.UI.Widgets;

namespace Kesto;

/// <summary>A new best on the result card: the ribbon swings in above the heading, a burst of confetti from the ribbon
/// and a short fanfare.</summary>
/// <remarks>
/// The confetti is one emitter with a fixed set of pieces, made once and thrown again at each burst. The card's own
/// steps and their timing are the result screen's; this only decorates them.
/// </remarks>
public sealed class ResultCelebrationUI : Behaviour
{
    /// <summary>The ribbon, hidden until it swings in.</summary>
    public RectTransform? ribbon;

    /// <summary>The pieces of confetti, children of <see cref="area"/>, which they fly across.</summary>
    public Image[] pieces = [];
    public RectTransform? area;

    /// <summary>Seconds before the ribbon comes in, and how long it takes.</summary>
    public float ribbonDelay = 0.15f;
    public float ribbonSeconds = 0.45f;

    /// <summary>How long a piece of confetti flies, seconds, and its pull down, canvas units per second squared.</summary>
    public float confettiSeconds = 1.8f;
    public float gravity = 1400f;

    public Color[] colors = [new(0.94f, 0.54f, 0.14f), new(0.88f, 0.28f, 0.24f), new(1f, 0.84f, 0.35f), new(0.35f, 0.55f, 0.8f)];

    private Vector2[] velocity = [];
    private float[] spin = [];
    private float age = -1f;
    private bool burst;
    private RandomSource random = new(29);

    /// <summary>Whether the celebration is running.</summary>
    public bool IsPlaying => age >= 0f;

    /// <summary>Starts the celebration for a card that shows a new best; for any other card, hides the ribbon and the confetti.</summary>
    public void Play(bool newBest)
    {
        Stop();
        if (!newBest)
            return;
        if (velocity.Length != pieces.Length)
        {
            velocity = new Vector2[pieces.Length];
            spin = new float[pieces.Length];
        }
        age = 0f;
        burst = false;
        if (ribbon != null)
        {
            ribbon.SceneObject.SetActive(true);
            ribbon.LocalScale = Vector3.Zero;
        }
    }

    public void Stop()
    {
        age = -1f;
        foreach (var piece in pieces)
            piece.SceneObject.SetActive(false);
        if (ribbon != null)
        {
            ribbon.LocalScale = Vector3.One;
            ribbon.Rotation = 0f;
        }
    }

    protected override void Update()
    {
        if (age < 0f)
            return;
        // Real time: the card is a moment of its own, whatever the game's clock does.
        age += Engine.Time.UnscaledDeltaTime;
        SwingRibbon();
        var t = age - ribbonDelay - ribbonSeconds * 0.6f;
        if (!burst && t >= 0f)
        {
            burst = true;
            Throw();
            SoundManager.Instance?.PlaySE(SEName.Fanfare);
        }
        if (burst)
            Fly(Engine.Time.UnscaledDeltaTime, t);
        if (t > confettiSeconds)
        {
            age = -1f;
            foreach (var piece in pieces)
                piece.SceneObject.SetActive(false);
        }
    }

    private void SwingRibbon()
    {
        if (ribbon == null)
            return;
        var t = Math.Clamp((age - ribbonDelay) / ribbonSeconds, 0f, 1f);
        // An overshooting spring: past full size and back, turning from a tilt to level.
        var s = t <= 0f ? 0f : 1f + MathF.Sin(t * MathF.PI * 2.5f) * MathF.Exp(-4f * t) * 0.6f - MathF.Exp(-8f * t) * (1f - t);
        ribbon.LocalScale = new Vector3(s, s, 1f);
        ribbon.Rotation = (1f - t) * (1f - t) * -14f;
    }

    /// <summary>Every piece from the ribbon's middle, up and out in a fan.</summary>
    private void Throw()
    {
        var from = ribbon != null && area != null ? CanvasPoint(ribbon) : Vector2.Zero;
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            var angle = random.Range(-MathF.PI * 0.42f, MathF.PI * 0.42f);
            var speed = random.Range(500f, 1100f);
            velocity[i] = new Vector2(MathF.Sin(angle) * speed, MathF.Cos(angle) * speed);
            spin[i] = random.Range(-700f, 700f);
            piece.RectTransform.AnchoredPosition = from;
            piece.Color = colors.Length > 0 ? colors[i % colors.Length] : Color.White;
            piece.SceneObject.SetActive(true);
        }
    }

    private void Fly(float dt, float t)
    {
        var fade = Math.Clamp((confettiSeconds - t) / 0.5f, 0f, 1f);
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            // Air slows the pieces, so they flutter down rather than drop.
            velocity[i] = velocity[i] * MathF.Max(0f, 1f - 1.6f * dt) + new Vector2(0f, -gravity * dt);
            var rt = piece.RectTransform;
            rt.AnchoredPosition += velocity[i] * dt;
            rt.Rotation = spin[i] * t;
            var c = piece.Color;
            piece.Color = c with { A = fade };
        }
    }

    /// <summary>Where the ribbon's middle lies in the confetti area's own units, measured from its middle.</summary>
    private Vector2 CanvasPoint(RectTransform target)
    {
        var screen = target.ScreenRect.Center;
        var box = area!.ScreenRect;
        var scale = box.Width > 0f ? area.Rect.Width / box.Width : 1f;
        return (screen - box.Center) * scale;
    }
}
