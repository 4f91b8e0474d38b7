/*
 * Opens real windows to check what a headless engine cannot show: that clipboards stay apart and
 * that a drawn canvas has the right pixels. The drawing test builds its scene when the window
 * opens, draws three frames, saves a picture and reads it back after the window has closed. The
 * builder returns the screen positions of its parts, so the pixel checks follow the layout instead
 * of fixed coordinates. Without a display the tests are skipped.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using Xunit.Abstractions;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs tests of one collection one after another, so windows in this collection are not open
/// together.
/// </summary>
[Collection("Window")]
public class UiWindowTests(ITestOutputHelper output)
{
    private const int Width = 360;
    private const int Height = 640;

    [SkippableFact]
    public void A_headless_engine_keeps_its_own_clipboard_while_another_engine_has_a_window_open()
    {
        WindowTest.SkipWithoutDisplay();
        using var headless = new HeadlessHost(new EngineOptions { Seed = 2 });
        string? kept = null, shared = null;
        using (var host = new WindowHost(new EngineOptions { Seed = 1 }, new WindowHostOptions { Width = Width, Height = Height, Title = "Clipboard test" }))
        {
            host.WindowOpened += engine =>
            {
                // Both clipboards are written before either is read. If they were one, both reads
                // would give "window".
                headless.Engine.UI.Clipboard.SetText("headless");
                engine.UI.Clipboard.SetText("window");
                (kept, shared) = (headless.Engine.UI.Clipboard.GetText(), engine.UI.Clipboard.GetText());
            };
            host.Run(1);
        }

        Assert.Equal(("headless", "window"), (kept, shared));
    }

    [SkippableFact]
    public void A_canvas_with_a_filled_bar_a_japanese_label_and_a_clipped_list_draws_what_it_describes()
    {
        WindowTest.SkipWithoutDisplay();
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "ui-canvas.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A picture left from an earlier run must not be taken for this one; Delete does nothing
        // when the file is absent.
        File.Delete(path);
        // Filled in while the window is open and checked after it has closed.
        Rect bar = default, label = default, clipped = default;
        Vector2 caret = default;
        var glyphs = 0;
        using (var host = new WindowHost(new EngineOptions { Seed = 1 },
                   new WindowHostOptions { Width = Width, Height = Height, Title = "UI test" }))
        {
            Font? font = null;
            // The default font is set before Build, which measures text to find the glyph count
            // and the caret.
            host.WindowOpened += engine =>
            {
                font = Font.Load(UiScene.FontPath);
                engine.UI.DefaultFont = font;
                (bar, label, clipped, glyphs, caret) = Build();
            };
            host.Draw += engine =>
            {
                // The caret blinks in real time; a slow first frame on a busy machine must not catch it off.
                if (typedField != null)
                    typedField.CaretPosition = 2;
                UiRenderer.Draw(engine);
            };
            // The font is needed by each drawn frame, so it is released only when the window
            // closes.
            host.WindowClosing += _ => font?.Dispose();
            host.Run(3, path);
        }
        output.WriteLine($"Screenshot: {path}");

        var shot = Texture2D.LoadPng(path);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        var background = Pixel(shot, new Vector2(5, 5));
        Assert.True(Near(background, (20, 24, 40)), $"the background panel shows in the corner, saw {background}");

        // The bar is filled 60 % from the left: orange there, its dark track beyond.
        Assert.True(Near(Pixel(shot, new Vector2(bar.X + bar.Width * 0.3f, bar.Center.Y)), (255, 160, 40)));
        Assert.True(Near(Pixel(shot, new Vector2(bar.X + bar.Width * 0.8f, bar.Center.Y)), (70, 70, 90)));

        // The label's glyphs put light pixels inside its rectangle, and only white and yellow ones.
        var lit = Count(shot, label, p => p.R > 200 && p.G > 200);
        Assert.True(lit > 40 * glyphs, $"the {glyphs} glyphs light up the label ({lit} pixels)");
        // White has a high blue value and yellow a low one, which is what tells the tagged word
        // apart.
        Assert.True(Count(shot, label, p => p.R > 200 && p.G > 200 && p.B < 80) > 200, "the tagged word is yellow");

        // The list's rows reach below its viewport but the mask clips them there.
        Assert.True(Near(Pixel(shot, new Vector2(clipped.Center.X, clipped.YMax - 5)), (90, 200, 120)));
        // Ten pixels below the viewport the unclipped row would still be there, so seeing the
        // panel's colour proves the mask works.
        Assert.True(Near(Pixel(shot, new Vector2(clipped.Center.X, clipped.YMin - 10)), (20, 24, 40)));

        // The focused field draws its caret after the typed digits, dark on the white box.
        Assert.True(Near(Pixel(shot, caret), (51, 51, 51)), $"the caret shows at {caret}, saw {Pixel(shot, caret)}");
        // Four pixels to the right the box is white again, so the dark pixel was a thin caret and
        // not a larger dark area.
        Assert.True(Near(Pixel(shot, caret + new Vector2(4, 0)), (255, 255, 255)));
    }

    /// <summary>
    /// Handed from Build to the Draw handler, and null until the window has opened.
    /// </summary>
    private static InputField? typedField;

    /// <summary>Builds the scene; returns the bar, the label and the viewport in screen pixels, the label's glyph count and the caret.</summary>
    private static (Rect Bar, Rect Label, Rect Viewport, int Glyphs, Vector2 Caret) Build()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // The window is 360 by 640, and 360 / 750 and 640 / 1334 are both about 0.48, so width and
        // height ask for the same scale. The 600 unit track comes out about 288 pixels wide.
        scaler.ReferenceResolution = new Vector2(750, 1334);
        // Anchors at opposite corners with no extra size stretch the image over the whole canvas.
        var back = UiScene.Rect(canvas, "Back", Vector2.Zero, Vector2.One, size: Vector2.Zero).SceneObject.AddComponent<Image>();
        back.Color = Color.FromBytes(20, 24, 40);

        // With no second anchor given, the helper repeats the first, so the track keeps its size
        // around a point at 80 % of the height.
        var track = UiScene.Rect(canvas, "Track", new Vector2(0.5f, 0.8f), null, Vector2.Zero, new Vector2(600, 60));
        track.SceneObject.AddComponent<Image>().Color = Color.FromBytes(70, 70, 90);
        var fill = UiScene.Rect(track, "Fill", Vector2.Zero, Vector2.One, size: Vector2.Zero).SceneObject.AddComponent<Image>();
        fill.Color = Color.FromBytes(255, 160, 40);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.6f;

        var labelRect = UiScene.Rect(canvas, "Label", new Vector2(0.5f, 0.6f), null, Vector2.Zero, new Vector2(700, 200));
        var text = labelRect.SceneObject.AddComponent<Text>();
        text.FontSize = 64;
        text.Alignment = TextAnchor.MiddleCenter;
        // Outside the tags there are 5 + 3 + 3 = 11 characters to draw, which makes the test ask
        // for more than 440 lit pixels.
        text.Content = "パンケーキ\n<color=yellow>積み数</color>＋１０";

        var viewport = UiScene.Rect(canvas, "Viewport", new Vector2(0.5f, 0.3f), null, Vector2.Zero, new Vector2(400, 200));
        viewport.SceneObject.AddComponent<RectMask2D>();
        // Hung from the viewport's top edge, 500 units in a space of 200, so 300 units reach below
        // it for the mask to cut.
        var row = UiScene.Rect(viewport, "Row", new Vector2(0.5f, 1), null, Vector2.Zero, new Vector2(300, 500), new Vector2(0.5f, 1));
        row.SceneObject.AddComponent<Image>().Color = Color.FromBytes(90, 200, 120);

        var box = UiScene.Rect(canvas, "Field", new Vector2(0.5f, 0.1f), null, Vector2.Zero, new Vector2(400, 80));
        box.SceneObject.AddComponent<Image>();
        var field = box.SceneObject.AddComponent<InputField>();
        // A size of -20 with stretched anchors leaves 10 units free at either side.
        var typed = UiScene.Rect(box, "Text", Vector2.Zero, Vector2.One, size: new Vector2(-20, 0)).SceneObject.AddComponent<Text>();
        typed.FontSize = 48;
        typed.Color = Color.Black;
        typed.Alignment = TextAnchor.MiddleLeft;
        // The field needs its text component before the text is set, as the characters measured
        // below are read from that component.
        field.TextComponent = typed;
        field.Text = "12";
        field.ActivateInputField();
        field.CaretPosition = 2;
        typedField = field;
        // The caret stands where the last digit's advance ends. Adding 10 to y moves the probe up
        // from the glyph's position into the caret's height, and the matrix turns it into screen
        // pixels.
        var last = typed.Characters[^1];
        var caret = Vector2.Transform(new Vector2(last.Position.X + last.Advance, last.Position.Y + 10), typed.RectTransform.LocalToScreen);

        return (track.ScreenRect, labelRect.ScreenRect, viewport.ScreenRect, text.Characters.Count(c => c.IsVisible), caret);
    }

    private static (byte R, byte G, byte B) Pixel(Texture2D shot, Vector2 screen)
    {
        // Screen pixels count from the bottom; the picture's rows from the top.
        var x = Math.Clamp((int)screen.X, 0, shot.Width - 1);
        // Screen row 0 becomes picture row 639 in a picture 640 high. Clamping keeps a point
        // outside the window on the nearest edge pixel.
        var y = Math.Clamp(shot.Height - 1 - (int)screen.Y, 0, shot.Height - 1);
        var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
        return (r, g, b);
    }

    private static int Count(Texture2D shot, Rect area, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        // The far edges are left out, so areas that touch do not count a pixel twice.
        for (var y = (int)area.YMin; y < (int)area.YMax; y++)
            for (var x = (int)area.XMin; x < (int)area.XMax; x++)
                if (test(Pixel(shot, new Vector2(x, y))))
                    n++;
        return n;
    }

    /// <summary>
    /// Each channel may be off by at most 11, which allows for rounding and blending but keeps the
    /// scene's colours apart.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) expected) =>
        Math.Abs(p.R - expected.R) < 12 && Math.Abs(p.G - expected.G) < 12 && Math.Abs(p.B - expected.B) < 12;
}
