using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Kesto;

/// <summary>The keyboard on the desktop: Esc pauses and resumes, M mutes and unmutes, the arrow keys and A/D slide the dish.</summary>
/// <remarks>
/// The pause stops game time through the engine's own pause flag, apart from the window's focus pause, and shows the
/// pause screen, which a click also dismisses. Keys move the dish by feeding the drag area the movement a finger would
/// make, so they also start a game from the title; they do nothing while the drag area is hidden or the game is paused.
/// Held keys start slowly, for fine placing, and speed up.
/// </remarks>
public sealed class DesktopControls : Behaviour
{
    /// <summary>The drag area the keys feed.</summary>
    public DragUI? drag;

    /// <summary>The title's pickers, which the arrow keys step while they show.</summary>
    public LookPickerUI? picker;

    /// <summary>Shown while paused.</summary>
    public SceneObject? pauseScreen;

    /// <summary>Shown while muted.</summary>
    public SceneObject? mutedBadge;

    /// <summary>On-screen buttons: pause, and sound on or off.</summary>
    /// <remarks>The pause button shows only while a game is in play, and over the pause screen it resumes.</remarks>
    public Button? pauseButton;
    public Button? soundButton;

    /// <summary>The pause button's caption and its two texts.</summary>
    public Text? pauseCaption;
    public string pauseText = "Pause";
    public string resumeText = "Resume";

    /// <summary>Finger speed when a key goes down, in screen widths a second.</summary>
    public float startSpeed = 0.4f;

    /// <summary>Finger speed a held key reaches, in screen widths a second.</summary>
    public float fullSpeed = 1f;

    /// <summary>Seconds from the start speed to the full speed.</summary>
    public float rampSeconds = 0.25f;

    private float heldFor;
    private int heldDirection;
    private float volumeBeforeMute = 1f;
    private bool pausedHere;

    /// <summary>True while the player's pause holds the game.</summary>
    public bool IsPaused => Engine.Time.IsGamePaused;

    /// <summary>True while all sound is silenced.</summary>
    public bool IsMuted => Engine.Audio.ListenerVolume <= 0f;

    /// <summary>Pauses or resumes the game.</summary>
    public void SetPaused(bool paused)
    {
        if (paused != IsPaused)
            SoundManager.Instance?.PlaySE(paused ? SEName.Pause : SEName.Resume);
        Engine.Time.IsGamePaused = paused;
        pausedHere = paused;
        heldFor = 0f;
        pauseScreen?.SetActive(paused);
    }

    /// <summary>Silences all sound, or brings back the volume it had.</summary>
    public void SetMuted(bool muted)
    {
        var audio = Engine.Audio;
        if (muted && !IsMuted)
        {
            volumeBeforeMute = audio.ListenerVolume;
            audio.ListenerVolume = 0f;
        }
        else if (!muted && IsMuted)
        {
            audio.ListenerVolume = volumeBeforeMute > 0f ? volumeBeforeMute : 1f;
        }
        mutedBadge?.SetActive(IsMuted);
    }

    protected override void Start()
    {
        pauseScreen?.SetActive(IsPaused);
        mutedBadge?.SetActive(IsMuted);
        if (pauseScreen?.GetComponent<Button>() is { } resume)
            resume.Clicked += () => SetPaused(false);
        if (pauseButton != null)
            pauseButton.Clicked += () => SetPaused(!IsPaused);
        if (soundButton != null)
            soundButton.Clicked += () => SetMuted(!IsMuted);
    }

    protected override void Update()
    {
        ShowPauseButton();
        var input = Engine.Input;
        if (KeyboardTaken())
        {
            heldDirection = 0;
            return;
        }
        if (input.GetKeyDown(Key.Escape))
            SetPaused(!IsPaused);
        if (input.GetKeyDown(Key.M))
            SetMuted(!IsMuted);
        if (IsPaused)
            return;

        // On the title the arrow keys step the pickers; A and D still move the dish (and so start a game).
        var picking = picker != null && picker.IsActiveAndEnabled;
        if (picking)
        {
            if (input.GetKeyDown(Key.Left))
                picker!.StepLook(-1);
            if (input.GetKeyDown(Key.Right))
                picker!.StepLook(1);
            if (input.GetKeyDown(Key.Up))
                picker!.StepBackdrop(-1);
            if (input.GetKeyDown(Key.Down))
                picker!.StepBackdrop(1);
        }
        var right = input.GetKey(Key.D) || (!picking && input.GetKey(Key.Right));
        var left = input.GetKey(Key.A) || (!picking && input.GetKey(Key.Left));
        var direction = (right ? 1 : 0) - (left ? 1 : 0);
        if (direction != heldDirection)
        {
            heldDirection = direction;
            heldFor = 0f;
        }
        if (direction == 0 || drag == null || !drag.IsActiveAndEnabled)
            return;
        // Real time, as a hand moves: a finger's drag does not slow down with the game either.
        var dt = Engine.Time.UnscaledDeltaTime;
        heldFor += dt;
        var ramp = rampSeconds > 0f ? Math.Clamp(heldFor / rampSeconds, 0f, 1f) : 1f;
        var speed = startSpeed + (fullSpeed - startSpeed) * ramp;
        drag.Push(new Vector2(direction * speed * Engine.Screen.Width * dt, 0f));
    }

    /// <summary>The pause button belongs to a game in play, or to a pause that holds one.</summary>
    private void ShowPauseButton()
    {
        if (pauseButton == null)
            return;
        var playing = GetComponent<MainGameUiScene>()?.State == GameState.Main;
        var show = playing || IsPaused;
        if (pauseButton.SceneObject.ActiveSelf != show)
            pauseButton.SceneObject.SetActive(show);
        var caption = IsPaused ? resumeText : pauseText;
        if (pauseCaption != null && pauseCaption.Content != caption)
            pauseCaption.Content = caption;
    }

    protected override void OnDestroy()
    {
        // Game time must not stay stopped once the pause screen is gone.
        if (pausedHere)
            Engine.Time.IsGamePaused = false;
    }

    /// <summary>True while a text field has the keyboard: typed letters are text then, not commands.</summary>
    private bool KeyboardTaken() =>
        Engine.UI.EventSystem.CurrentSelected is InputField { IsFocused: true } || global::Engine.Gui.Gui.WantCaptureKeyboard;

    private static bool Held(InputSystem input, Key a, Key b) => input.GetKey(a) || input.GetKey(b);
}
