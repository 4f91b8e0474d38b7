using Engine;
using Engine.Core;
using Engine.Rendering;
using ZQ;

namespace Kesto;

/// <summary>Captures a camera or the screen into textures, and cuts and lays textures over one another.</summary>
/// <remarks>
/// Textures are 8 bits a channel, rows from the top-left, 32-bit ARGB unless a format is given; rectangles here are
/// measured with y up, as on the screen.
/// </remarks>
public sealed class ImageCaptureManager : SingletonClass<ImageCaptureManager>
{
    /// <summary>The depth buffer of the camera capture's off-screen target, in bits.</summary>
    public const int CaptureDepthBits = 24;

    /// <summary>One rendering of <paramref name="camera"/> into a new texture of <paramref name="width"/> × <paramref name="height"/> in <paramref name="format"/>.</summary>
    /// <remarks>
    /// The off-screen target (with a 24-bit depth buffer) lives only for the call; the camera's own target is given
    /// back afterwards. The engine's off-screen targets are single-sampled, so the capture is not anti-aliased.
    /// </remarks>
    /// <exception cref="InvalidOperationException">There is no window to render with.</exception>
    public Texture2D CaptureTexture2D(Camera camera, int width = 750, int height = 1334, TextureFormat format = TextureFormat.ARGB32)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var target = new RenderTexture(width, height, CaptureDepthBits);
        var previous = camera.TargetTexture;
        try
        {
            camera.TargetTexture = target;
            camera.Render();
            LastCaptureDepthBits = target.GpuDepthBits;
            return target.ReadPixels(format);
        }
        finally
        {
            camera.TargetTexture = previous;
            target.Dispose();
        }
    }

    /// <summary>The depth bits the driver gave the last camera capture's target; 0 before any.</summary>
    public int LastCaptureDepthBits { get; private set; }

    /// <summary>A new texture in <paramref name="format"/> cut out of <paramref name="baseTexture"/>: <paramref name="rect"/>'s size, centred on its position measured from the texture's centre.</summary>
    /// <remarks>
    /// The block's lower-left corner is (base width / 2 + x − w / 2, base height / 2 + y − h / 2) in whole pixels, y up,
    /// where w and h are the rectangle's size truncated.
    /// </remarks>
    /// <exception cref="ArgumentOutOfRangeException">The rectangle is empty or reaches outside the texture.</exception>
    public Texture2D TrimTexture2D(Texture2D baseTexture, Rect rect, TextureFormat format = TextureFormat.ARGB32)
    {
        ArgumentNullException.ThrowIfNull(baseTexture);
        var w = (int)rect.Width;
        var h = (int)rect.Height;
        if (w <= 0 || h <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, "The cut-out must be at least one pixel each way.");
        var left = baseTexture.Width / 2 + (int)rect.X - w / 2;
        var bottom = baseTexture.Height / 2 + (int)rect.Y - h / 2;
        // Reading past the edges would take pixels of other rows or fail half-way; the caller's rectangle is wrong.
        if (left < 0 || bottom < 0 || left + w > baseTexture.Width || bottom + h > baseTexture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), rect,
                $"The cut-out ({left}, {bottom}) {w} × {h} reaches outside the {baseTexture.Width} × {baseTexture.Height} texture.");
        var source = baseTexture.GetPixels();
        var pixels = new Color[w * h];
        // Rows are stored from the top: the block's top row is the base's row (height - bottom - h).
        var top = baseTexture.Height - bottom - h;
        for (var row = 0; row < h; row++)
            Array.Copy(source, (top + row) * baseTexture.Width + left, pixels, row * w, w);
        return new Texture2D(w, h, pixels, format);
    }

    /// <summary>A new 32-bit ARGB texture of <paramref name="additiveTexture"/> laid over <paramref name="baseTexture"/> by its alpha, on all four channels.</summary>
    /// <exception cref="ArgumentException">The textures differ in size.</exception>
    public Texture2D MergeTexture(Texture2D baseTexture, Texture2D additiveTexture)
    {
        ArgumentNullException.ThrowIfNull(baseTexture);
        ArgumentNullException.ThrowIfNull(additiveTexture);
        if (baseTexture.Width != additiveTexture.Width || baseTexture.Height != additiveTexture.Height)
            throw new ArgumentException(
                $"A {additiveTexture.Width} × {additiveTexture.Height} texture cannot be laid over a {baseTexture.Width} × {baseTexture.Height} one.",
                nameof(additiveTexture));
        var under = baseTexture.GetPixels();
        var over = additiveTexture.GetPixels();
        var result = new Color[under.Length];
        for (var i = 0; i < result.Length; i++)
        {
            var a = over[i].A;
            var b = under[i];
            var o = over[i];
            result[i] = new Color(b.R * (1 - a) + o.R * a, b.G * (1 - a) + o.G * a, b.B * (1 - a) + o.B * a, b.A * (1 - a) + o.A * a);
        }
        return new Texture2D(baseTexture.Width, baseTexture.Height, result, TextureFormat.ARGB32);
    }

    /// <summary>A texture in <paramref name="format"/> of the whole screen, taken from the finished picture of the next frame.</summary>
    /// <remarks>
    /// Waits one frame, then captures that frame once it is drawn (3D, UI and debug GUI). Without a window the task fails
    /// with <see cref="InvalidOperationException"/>. Continuations run on the main thread when awaited there.
    /// </remarks>
    public Task<Texture2D> CaptureTexture2D(TextureFormat format = TextureFormat.ARGB32)
    {
        var engine = GameEngine.Current;
        var done = new TaskCompletionSource<Texture2D>(TaskCreationOptions.RunContinuationsAsynchronously);
        engine.FrameScheduler.Schedule(1, () =>
        {
            try
            {
                ScreenCapture.CaptureAfterDrawing(texture =>
                {
                    if (texture.Format == format)
                    {
                        done.TrySetResult(texture);
                        return;
                    }
                    using (texture)
                        done.TrySetResult(new Texture2D(texture.Width, texture.Height, texture.GetPixels(), format));
                });
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        return done.Task;
    }
}
