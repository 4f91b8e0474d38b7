using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Gui;

namespace ZQ.Network.Example;

/// <summary>The developer screen that sends game-server commands by hand and shows their network logs.</summary>
/// <remarks>
/// Left, a column 100 wide with a button per command type; right, the chosen command's request JSON (password masked)
/// to edit and a "Play" button that writes it back and sends the command; under them a button per network log, the
/// chosen log, and "LogOut". A masked password written back keeps the stored value. Main thread only.
/// </remarks>
public sealed class Demo : Behaviour
{
    private const float ColumnWidth = 100f;
    private const float ButtonHeight = 30f;

    /// <summary>The command types offered, by default those of the framework's command table.</summary>
    public List<Type> apiTypes = [.. NetworkCommandTable.Framework.Entries.Select(e => e.CommandType)];

    private CommandBase? command;
    private string requestJson = "";
    private string? shownLog;
    private string status = "";

    /// <summary>Whether the screen is drawn.</summary>
    public bool IsShown { get; set; } = true;

    /// <summary>The command being edited, or none.</summary>
    public CommandBase? Command => command;

    /// <summary>The request JSON as shown and edited.</summary>
    public string RequestJson => requestJson;

    /// <summary>Opens the screen on a persistent object, creating it on first use.</summary>
    /// <param name="commands">The commands to offer (a title's table); none keeps what the screen offers.</param>
    public static Demo Show(NetworkCommandTable? commands = null)
    {
        var demo = SceneObject.FindFirst<Demo>();
        if (demo == null)
        {
            var obj = new SceneObject(typeof(Demo).FullName!);
            SceneObject.DontDestroyOnLoad(obj);
            demo = obj.AddComponent<Demo>();
        }
        demo.IsShown = true;
        if (commands != null)
            demo.apiTypes = [.. commands.Entries.Select(e => e.CommandType)];
        return demo;
    }

    /// <summary>The button label of a command type: its full name less "ZQ.Network.".</summary>
    public static string LabelOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var name = type.FullName ?? type.Name;
        return name.StartsWith("ZQ.Network.", StringComparison.Ordinal) ? name["ZQ.Network.".Length..] : name;
    }

    /// <summary>Creates a command of <paramref name="type"/> and shows its request JSON, password masked.</summary>
    public void Select(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        command = (CommandBase)Activator.CreateInstance(type)!;
        requestJson = SecretMask.MaskJson(command.RequestJson);
        status = "";
    }

    /// <summary>Writes the edited JSON into the command's request and sends it; the outcome goes to the engine's log.</summary>
    public void Play()
    {
        if (command is not { } playing)
            return;
        try
        {
            playing.RequestJson = requestJson;
        }
        catch (FormatException e)
        {
            status = e.Message;
            Log.Warning($"{playing.ApiName}: the edited JSON cannot be read: {e.Message}");
            return;
        }
        status = "Sending";
        playing.OnRequestAsObservable().Subscribe(
            _ =>
            {
                status = "Succeeded";
                Log.Info("Succeeded");
            },
            e =>
            {
                status = e.ToString();
                Log.Warning(e.ToString());
            });
    }

    protected override void OnGui()
    {
        if (!IsShown)
            return;
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        if (Gui.Begin("##ZQ.Network.Example.Demo", Vector2.Zero, new Vector2(w, h), GuiWindowFlags.NoDecoration | GuiWindowFlags.NoMove | GuiWindowFlags.NoSavedSettings))
        {
            DrawCommands(w, h * 0.5f);
            DrawLogs(h * 0.5f);
        }
        Gui.End();
    }

    private void DrawCommands(float width, float height)
    {
        if (Gui.BeginChild("##types", new Vector2(ColumnWidth, height)))
        {
            for (var i = 0; i < apiTypes.Count; i++)
            {
                Gui.PushId(i);
                if (Gui.Button(LabelOf(apiTypes[i]), new Vector2(ColumnWidth - 8f, ButtonHeight)))
                    Select(apiTypes[i]);
                Gui.PopId();
            }
        }
        Gui.EndChild();
        Gui.SameLine();
        if (Gui.BeginChild("##request", new Vector2(width - ColumnWidth - 24f, height)))
        {
            if (command != null)
            {
                Gui.Text(command.ApiName);
                Gui.InputTextMultiline("##json", ref requestJson, new Vector2(-1f, height - 3 * ButtonHeight));
                if (Gui.Button("Play", new Vector2(ColumnWidth, ButtonHeight)))
                    Play();
                Gui.SameLine();
                Gui.TextWrapped(status);
            }
        }
        Gui.EndChild();
    }

    private void DrawLogs(float height)
    {
        var names = NetworkLog.LogIndexes;
        for (var i = 0; i < names.Count; i++)
        {
            Gui.PushId(1000 + i);
            if (i > 0)
                Gui.SameLine();
            if (Gui.Button(names[i], new Vector2(ColumnWidth, ButtonHeight)))
                shownLog = names[i];
            Gui.PopId();
        }
        if (Gui.BeginChild("##log", new Vector2(0f, height - 3 * ButtonHeight), border: true))
        {
            if (shownLog != null)
                Gui.RichTextWrapped(NetworkLog.GetLog(shownLog));
        }
        Gui.EndChild();
        if (Gui.Button("LogOut", new Vector2(ColumnWidth, ButtonHeight)))
        {
            NetworkLog.Clear();
            shownLog = null;
            NetworkManager.LogOut();
        }
        Gui.SameLine();
        if (Gui.Button("Close", new Vector2(ColumnWidth, ButtonHeight)))
            IsShown = false;
    }
}
