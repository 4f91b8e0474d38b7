using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;

namespace Kesto;

/// <summary>The picture behind the game, from the chosen backdrop: the sky's colour bands for the tower's height, a distant layer, the table.</summary>
/// <remarks>
/// It hangs far in front of the camera, as its child, and grows with the view's size and the window's shape. The sky
/// follows the tallest tower of the current game; the distant layer stands on the table's edge and sinks as the tower
/// grows, behind the table. A change of the chosen backdrop shows on the next frame.
/// </remarks>
public sealed class Backdrop : Behaviour
{
    /// <summary>How far in front of the camera it hangs, world units (inside the far clip, behind everything else).</summary>
    public const float Distance = 60f;

    /// <summary>Rows of the table's gradient texture.</summary>
    private const int Rows = 128;

    /// <summary>Rows of the sky: enough that neighbouring rows of any two colours differ by a colour step at most, so
    /// the sky is read from its nearest row, not blended between two, with the same picture at less cost a pixel.</summary>
    private const int SkyRows = 256;

    public Camera? view;

    /// <summary>The sky's material; its texture is redrawn when the sky's colours change.</summary>
    public Material? sky;

    public MeshRenderer? distant;

    public MeshRenderer? table;

    /// <summary>What the table stands under (the dish): the table sinks with it from <see cref="tableRestY"/>, its height
    /// at the start of a game. None keeps the table where the backdrop draws it.</summary>
    public Transform? tableAnchor;

    public float tableRestY;

    /// <summary>How much larger than the view the picture is, so its corners never show.</summary>
    private const float Overscan = 1.15f;

    private float tableY;

    // Clamped: a gradient that wrapped round would blend its top row into its bottom one.
    private readonly Texture2D skyTexture = new(1, SkyRows) { ClampToEdge = true, Smooth = false };
    private readonly Texture2D tableTexture = new(1, Rows) { ClampToEdge = true };

    // The sky is redrawn as the tower climbs, at landings: into the same rows every time.
    private readonly Color[] skyRows = new Color[SkyRows];
    private int shownVersion = -1;
    private float shownHeight = float.NaN;
    private LookCatalog.LoadedBackdrop? shown;
    private float sink;

    /// <summary>The sky, top to bottom, from <paramref name="top"/> to <paramref name="bottom"/>, drawn through <paramref name="pixels"/>, a buffer of the texture's height.</summary>
    public static void DrawSky(Texture2D texture, Color top, Color bottom, Color[] pixels)
    {
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = Color.Lerp(top, bottom, (i + 0.5f) / pixels.Length);
        texture.SetPixels(pixels);
    }

    /// <summary>The table: a thin light edge along its top, then darkening towards the viewer.</summary>
    public static void DrawTable(Texture2D texture, Color table, Color edge)
    {
        var pixels = new Color[texture.Height];
        for (var i = 0; i < pixels.Length; i++)
        {
            var t = (i + 0.5f) / pixels.Length;
            pixels[i] = t < 0.04f ? edge : Color.Lerp(table, (table * 0.86f) with { A = 1f }, t);
        }
        texture.SetPixels(pixels);
    }

    /// <summary>The tower height the sky follows: the current (or last) game's tallest.</summary>
    private static float TowerHeight => MainGameModel.HasInstance ? MainGameModel.Instance.Play?.TowerHeight ?? 0f : 0f;

    protected override void LateUpdate()
    {
        if (view == null)
            return;
        // A little over the view, so the corners never show through at any pitch.
        var height = view.OrthographicSize * 2f * Overscan;
        Transform.LocalScale = new Vector3(height * view.Aspect * 1.05f, height, 1f);

        var catalog = LookCatalog.Instance;
        if (catalog.Version != shownVersion)
        {
            shownVersion = catalog.Version;
            Show(catalog.CurrentBackdrop);
        }
        if (shown == null)
            return;
        var look = shown.Record;
        if (table != null)
            table.Transform.LocalPosition = new Vector3(0f, tableY - TableSink(), 0.1f);
        var tower = TowerHeight;
        if (tower != shownHeight)
        {
            shownHeight = tower;
            var (top, bottom) = look.SkyAt(tower);
            DrawSky(skyTexture, top, bottom, skyRows);
        }
        // The distant layer eases down to its place for the tower, and stands back up for a new game.
        var target = tower * look.distantParallax;
        sink += (target - sink) * 0.08f;
        if (distant != null)
        {
            var edge = 0.5f - look.tableFrom;
            distant.Transform.LocalPosition = new Vector3(0f, edge + look.distantHeight / 2f - sink, 0.05f);
        }
    }

    private void Show(LookCatalog.LoadedBackdrop backdrop)
    {
        shown = backdrop;
        shownHeight = float.NaN;
        var look = backdrop.Record;
        if (sky != null)
            sky.Texture = skyTexture;
        if (table != null)
        {
            DrawTable(tableTexture, look.Table, look.TableEdge);
            table.SharedMaterial!.Texture = tableTexture;
            // The table fills the picture below its edge, in front of the distant layer.
            var h = 1f - look.tableFrom;
            table.Transform.LocalScale = new Vector3(1f, h, 1f);
            tableY = -0.5f + h / 2f;
            table.Transform.LocalPosition = new Vector3(0f, tableY - TableSink(), 0.1f);
        }
        if (distant != null)
        {
            distant.SceneObject.SetActive(backdrop.Distant != null && look.distantHeight > 0f);
            distant.SharedMaterial!.Texture = backdrop.Distant;
            distant.Transform.LocalScale = new Vector3(1f, look.distantHeight, 1f);
        }
    }

    /// <summary>How far the dish has sunk below its rest, as a share of the picture's height: the table goes down with it.</summary>
    private float TableSink()
    {
        if (tableAnchor == null || view == null || tableAnchor.SceneObject.IsDestroyed)
            return 0f;
        var at = tableAnchor.Position;
        var rest = view.WorldToViewport(at with { Y = tableRestY }).Y;
        return MathF.Max(0f, rest - view.WorldToViewport(at).Y) / Overscan;
    }

    protected override void OnDestroy()
    {
        skyTexture.Dispose();
        tableTexture.Dispose();
    }
}
