using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Streams;
using Engine.UI;
using Sdk.DebugConsole;
using Sdk.SafeArea;
using ZQ;

namespace Kesto;

/// <summary>Switches the debug console on in debug builds and fits its canvases and trigger button to phone screens.</summary>
/// <remarks>
/// The console makes its canvases lazily, so the supporter watches the console's root and fits each canvas scaler the
/// first time it appears: scale with the screen from a 432 × 768 reference, with the canvas's content moved into a
/// safe-area panel named "SafeAre". Main thread only.
/// </remarks>
public sealed class DebugConsoleSupporter
{
    /// <summary>The sorting layer the console's canvases belong to.</summary>
    /// <remarks>The engine draws every canvas on this one layer, by sort order; the console's sort order keeps it on top.</remarks>
    public const string CanvasLayerName = "Default";

    /// <summary>The name of the panel the canvases' content is moved into.</summary>
    public const string SafeAreaObjectName = "SafeAre";

    /// <summary>The reference resolution given to the console's canvas scalers.</summary>
    public static readonly Vector2 Resolution = new(432, 768);

    /// <summary>The size of the console's trigger button.</summary>
    public static readonly Vector2 TriggerSize = new(72, 72);

    private readonly List<CanvasScaler> canvasScalerList = new();
    private SceneObject? root;

    /// <summary>The console's root object, once found.</summary>
    public SceneObject? Root => root;

    /// <summary>The scalers already fitted, in the order they were.</summary>
    public IReadOnlyList<CanvasScaler> CanvasScalers => canvasScalerList;

    /// <summary>The start-up hook: in a debug build, starts the console and fits it; otherwise does nothing.</summary>
    public static void OnStartup()
    {
        if (!BasicConfig.Instance.IsDebugMode)
            return;
        DevConsole.Init();
        Setup();
    }

    /// <summary>Makes a supporter and fits the console, between two log lines.</summary>
    public static DebugConsoleSupporter Setup()
    {
        Log.Info("Begin " + nameof(DebugConsoleSupporter));
        var supporter = new DebugConsoleSupporter();
        supporter.DoSetup();
        Log.Info("End " + nameof(DebugConsoleSupporter));
        return supporter;
    }

    /// <summary>Finds the console's root, fits its canvases as they appear, and sizes the trigger button.</summary>
    public void DoSetup()
    {
        root = SceneObject.Find(DevConsole.RootObjectName);
        if (root == null)
        {
            Log.Error(DevConsole.RootObjectName + " is not found.");
            return;
        }
        var watched = root;
        watched.ObserveEveryValueChanged(r => r.Transform.ChildCount)
            .Subscribe(_ =>
            {
                foreach (var scaler in watched.GetComponentsInChildren<CanvasScaler>())
                    SetupCanvas(scaler);
            })
            .AddTo(watched);
        SetupTriggerSize();
    }

    /// <summary>Sizes the trigger button's container; a missing container is logged.</summary>
    public void SetupTriggerSize()
    {
        var container = SceneObject.Find(DevConsole.TriggerContainerName);
        if (container == null)
        {
            Log.Error(DevConsole.TriggerContainerName + " is not found.");
            return;
        }
        RectTransform.Of(container).SizeDelta = TriggerSize;
    }

    /// <summary>Fits one canvas scaler, once: scaling from <see cref="Resolution"/>, and the canvas's content in a safe-area panel.</summary>
    public void SetupCanvas(CanvasScaler canvasScaler)
    {
        ArgumentNullException.ThrowIfNull(canvasScaler);
        if (canvasScalerList.Contains(canvasScaler))
            return;
        canvasScalerList.Add(canvasScaler);
        canvasScaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvasScaler.ReferenceResolution = Resolution;

        var canvas = canvasScaler.SceneObject;
        var before = canvas.Transform.Children.ToArray();
        var panelObject = new SceneObject(SafeAreaObjectName, canvas.Transform);
        var panel = RectTransform.Of(panelObject);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;
        foreach (var child in before)
            child.SetParent(panelObject.Transform, false);
        var safeArea = canvas.AddComponent<SafeAreaCanvas>();
        safeArea.panel = panel;
        safeArea.Apply();
    }
}
