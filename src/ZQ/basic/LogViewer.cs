using System.Numerics;
using Engine.Gui;
using Engine.Input;

namespace ZQ;

/// <summary>The on-device overlay that lists the registered logs and shows one; opened by a swipe from the left edge to the right edge.</summary>
/// <remarks>
/// Hidden, armed (a press that began within 100 pixels of the left edge is held) and shown. Main thread only.
/// </remarks>
public sealed class LogViewer : SingletonComponent<LogViewer>
{
    /// <summary>How close to a screen edge, in pixels, the swipe must begin and end.</summary>
    public const float EdgeWidth = 100f;

    private static readonly Vector2 LogButtonSize = new(150f, 80f);
    private static readonly Vector2 CornerButtonSize = new(78f, 38f);

    private readonly List<ZQDebug> debugList = new();
    private bool isLeftOver;
    private bool isShowLog;
    private ZQDebug? showLog;

    /// <summary>The registered logs, in registration order.</summary>
    public IReadOnlyList<ZQDebug> DebugList => debugList;

    /// <summary>The log shown, or none.</summary>
    public ZQDebug? ShowLog => showLog;

    /// <summary>Whether the overlay is shown.</summary>
    public bool IsShowLog => isShowLog;

    /// <summary>Whether a press that began at the left edge is still held.</summary>
    public bool IsLeftOver => isLeftOver;

    /// <summary>Registers a log; the shared log "BasicLog" becomes the shown one.</summary>
    public void Add(ZQDebug debug)
    {
        ArgumentNullException.ThrowIfNull(debug);
        debugList.Add(debug);
        if (debug.LogName == "BasicLog")
            showLog = debug;
    }

    /// <summary>Hides the overlay and disarms the swipe.</summary>
    public void Reset()
    {
        isLeftOver = false;
        isShowLog = false;
    }

    /// <summary>Follows the swipe on the primary pointer (the first touch, or the mouse standing in for it).</summary>
    protected override void Update()
    {
        if (isShowLog)
            return;
        var input = Engine.Input;
        if (input.TouchCount == 0)
        {
            CheckGesture(false, false, 0f, Engine.Screen.Width);
            return;
        }
        var touch = input.GetTouch(0);
        var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        CheckGesture(!released, released, touch.Position.X, Engine.Screen.Width);
    }

    /// <summary>Draws the overlay while it is shown: the log list on the left, the shown log's report on the right, Reset and Close.</summary>
    protected override void OnGui()
    {
        if (!isShowLog)
            return;
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        // The corner buttons sit above the text, so the main window must never come to the front over them.
        if (Gui.Begin("##LogViewer", Vector2.Zero, new Vector2(w, h),
                GuiWindowFlags.NoDecoration | GuiWindowFlags.NoMove | GuiWindowFlags.NoSavedSettings | GuiWindowFlags.NoBringToFrontOnFocus))
        {
            // Two scrolling regions side by side; each keeps its own scroll position between frames.
            DrawLogList();
            Gui.SameLine();
            DrawShownLog();
        }
        Gui.End();

        // A window of its own keeps the buttons above the text; its corner is one default padding (8) up and left of
        // the first button, so the buttons land at (W - 80, H - 80) and (W - 80, H - 40).
        if (Gui.Begin("##LogViewerButtons", new Vector2(w - 88f, h - 88f), new Vector2(88f, 88f),
                GuiWindowFlags.NoDecoration | GuiWindowFlags.NoMove | GuiWindowFlags.NoSavedSettings | GuiWindowFlags.NoBackground))
        {
            Gui.CursorPosition = new Vector2(8f, 8f);
            if (Gui.Button("Reset", CornerButtonSize))
                ClearAll();
            Gui.CursorPosition = new Vector2(8f, 48f);
            if (Gui.Button("Close", CornerButtonSize))
                Reset();
        }
        Gui.End();
    }

    private void DrawLogList()
    {
        // Room for the buttons and a scroll bar beside them.
        if (Gui.BeginChild("##LogList", new Vector2(LogButtonSize.X + 16f, 0f)))
        {
            for (var i = 0; i < debugList.Count; i++)
            {
                // Several logs may share a name; the index keeps their buttons apart.
                Gui.PushId(i);
                if (Gui.Button(debugList[i].LogName, LogButtonSize))
                    Select(debugList[i]);
                Gui.PopId();
            }
        }
        Gui.EndChild();
    }

    private void DrawShownLog()
    {
        // The rest of the width: a full W - 140 beside the 150-wide list would run off the screen.
        if (Gui.BeginChild("##LogText", Vector2.Zero, border: true))
        {
            if (showLog != null)
                Gui.RichTextWrapped(showLog.Output);
        }
        Gui.EndChild();
    }

    /// <summary>Advances the swipe while the overlay is hidden, from this frame's primary pointer.</summary>
    /// <param name="held">The pointer is down.</param>
    /// <param name="released">The pointer was released in this frame.</param>
    /// <param name="x">The pointer's x, in pixels from the left.</param>
    /// <param name="screenWidth">The screen's width in pixels.</param>
    internal void CheckGesture(bool held, bool released, float x, float screenWidth)
    {
        if (isShowLog)
            return;
        if (released)
            Reset();
        else if (isLeftOver)
        {
            if (held && x > screenWidth - EdgeWidth)
                isShowLog = true;
        }
        else if (held && x < EdgeWidth)
            isLeftOver = true;
    }

    /// <summary>Clears every registered log (the overlay's Reset button).</summary>
    internal void ClearAll()
    {
        foreach (var log in debugList)
            log.Clear();
    }

    /// <summary>Shows <paramref name="log"/> (pressing its button in the list).</summary>
    internal void Select(ZQDebug log) => showLog = log;
}
