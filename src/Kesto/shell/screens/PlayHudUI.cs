using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Streams;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Kesto;

/// <summary>The in-game extras around the counter: the tower's height in centimetres of pancake, a banner every fifty
/// pancakes, the flag at the best score's height and the moment it is passed, and the butter meter that a run of
/// perfect landings fills towards the next look such a run unlocks.</summary>
/// <remarks>
/// A landing allocates nothing here: the height texts and the milestone texts are made once, the flag moves by its
/// anchors, the meter by its fill. What depends on the game (the best to beat, the runs that unlock) is read when a
/// new game starts.
/// </remarks>
public sealed class PlayHudUI : Behaviour
{
    private const int CachedCentimetres = 100;
    private const int CachedTenthsOfMetres = 1000;
    private const float PassSeconds = 2.2f;
    private const float FlashSeconds = 0.7f;

    public Text? height;
    public float centimetresPerUnit = 10f;

    public SceneObject? milestone;
    public Text? milestoneText;
    public int milestoneEvery = 50;
    public float milestoneSeconds = 1.6f;

    /// <summary>The flag: its holder (moved to the best's height), its badge's caption and value.</summary>
    public RectTransform? bestFlag;
    public Text? bestFlagCaption;
    public Text? bestFlagValue;
    public int bestFlagNear = 15;
    public string newBestText = "NEW BEST!";

    /// <summary>The counter, which flashes as the best is passed.</summary>
    public Text? count;
    public Color flashColor = new(0.88f, 0.28f, 0.24f);

    public Image? butterFill;

    private readonly string[] centimetreTexts = new string[CachedCentimetres];
    private readonly string[] metreTexts = new string[CachedTenthsOfMetres];
    private readonly Dictionary<int, string> milestoneTexts = new();
    private readonly List<int> runGoals = new();
    private PlayModel? play;
    private int bestToBeat;
    private bool passed;
    private float passedAge = -1f;
    private float milestoneAge = -1f;
    private float flashAge = -1f;
    private int shownHeight = -1;
    private string bestCaption = "BEST";
    private Color countColor;
    private MainGameScene? scene;
    private int catalogVersion = -1;

    /// <summary>The best score this game set out to beat; 0 for a first game.</summary>
    public int BestToBeat => bestToBeat;

    /// <summary>Whether this game has passed the best it set out to beat.</summary>
    public bool PassedBest => passed;

    /// <summary>The run of perfect landings the butter meter fills towards: the smallest that unlocks something still
    /// locked and that this game has not reached yet (a run reaching it unlocks it when the game ends).</summary>
    public int ButterGoal { get; private set; }

    /// <summary>The text shown for a tower of <paramref name="centimetres"/>: centimetres under a metre, then metres to one decimal.</summary>
    public static string HeightText(int centimetres) => centimetres < 100
        ? string.Create(CultureInfo.InvariantCulture, $"{centimetres} cm")
        : string.Create(CultureInfo.InvariantCulture, $"{centimetres / 100.0:0.0} m");

    protected override void Start()
    {
        for (var i = 0; i < CachedCentimetres; i++)
            centimetreTexts[i] = HeightText(i);
        for (var i = 10; i < CachedTenthsOfMetres; i++)
            metreTexts[i] = HeightText(i * 10);
        for (var n = milestoneEvery; milestoneEvery > 0 && n <= 1000; n += milestoneEvery)
            milestoneTexts[n] = MilestoneText(n);
        if (count != null)
            countColor = count.Color;
        if (bestFlagCaption != null)
            bestCaption = bestFlagCaption.Content;
        milestone?.SetActive(false);
        bestFlag?.SceneObject.SetActive(false);
        MainGameModel.Instance.OnCountAsObservable().Subscribe(OnCount).AddTo(this);
    }

    protected override void Update()
    {
        var model = MainGameModel.Instance;
        if (model.Play != play)
            NewGame(model);
        if (play == null)
            return;
        // The looks arrive a package at a time, and a download may bring more.
        if (LookCatalog.Instance.Version != catalogVersion)
            ReadRunGoals();
        var dt = Engine.Time.UnscaledDeltaTime;
        ShowHeight(play.TowerHeight);
        PlaceFlag(dt);
        Animate(dt);
        if (butterFill != null && runGoals.Count > 0)
        {
            // The next goal this game has not reached yet; once all are, the last stays full.
            ButterGoal = runGoals[^1];
            foreach (var goal in runGoals)
                if (goal > play.BestPerfectRun)
                {
                    ButterGoal = goal;
                    break;
                }
            var run = play.BestPerfectRun >= runGoals[^1] ? ButterGoal : LandingJuice.Current?.Streak ?? 0;
            butterFill.FillAmount = Math.Clamp((float)run / ButterGoal, 0f, 1f);
        }
    }

    private void NewGame(MainGameModel model)
    {
        play = model.Play;
        bestToBeat = model.BestScore;
        passed = false;
        passedAge = -1f;
        milestoneAge = -1f;
        flashAge = -1f;
        shownHeight = -1;
        milestone?.SetActive(false);
        if (count != null)
            count.Color = countColor;
        if (bestFlagCaption != null)
            bestFlagCaption.Content = bestCaption;
        if (bestFlagValue != null)
        {
            bestFlagValue.Content = bestToBeat.ToString(CultureInfo.InvariantCulture);
            bestFlagValue.SceneObject.SetActive(true);
        }
        ReadRunGoals();
    }

    /// <summary>The runs of perfect landings that would unlock a look or backdrop not unlocked yet, smallest first.</summary>
    private void ReadRunGoals()
    {
        runGoals.Clear();
        var catalog = LookCatalog.Instance;
        catalogVersion = catalog.Version;
        foreach (var look in catalog.Looks)
            AddGoal(look.Record.unlock, LookCatalog.LookPrefix + look.Record.id);
        foreach (var backdrop in catalog.Backdrops)
            AddGoal(backdrop.Record.unlock, LookCatalog.BackdropPrefix + backdrop.Record.id);
        runGoals.Sort();
        ButterGoal = runGoals.Count > 0 ? runGoals[0] : 0;
        if (butterFill != null)
        {
            // Nothing left for a run to unlock: the meter has nothing to fill towards.
            butterFill.RectTransform.Parent?.SceneObject.SetActive(ButterGoal > 0);
        }

        void AddGoal(UnlockRule rule, string name)
        {
            if (rule.kind == UnlockRule.PerfectRun && !catalog.IsUnlocked(rule, name))
                runGoals.Add(rule.value);
        }
    }

    private void OnCount(int stacked)
    {
        if (play == null || MainGameModel.Instance.Play != play)
            return;
        if (milestoneEvery > 0 && stacked > 0 && stacked % milestoneEvery == 0)
        {
            if (milestoneText != null)
                milestoneText.Content = milestoneTexts.TryGetValue(stacked, out var text) ? text : MilestoneText(stacked);
            milestone?.SetActive(true);
            milestone?.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            milestoneAge = 0f;
            SoundManager.Instance?.PlaySE(SEName.Milestone);
        }
        if (!passed && bestToBeat > 0 && stacked > bestToBeat)
        {
            passed = true;
            passedAge = 0f;
            flashAge = 0f;
            SoundManager.Instance?.PlaySE(SEName.NewBest);
            if (bestFlagCaption != null)
                bestFlagCaption.Content = newBestText;
            bestFlagValue?.SceneObject.SetActive(false);
        }
    }

    private void ShowHeight(float towerHeight)
    {
        if (height == null)
            return;
        var cm = (int)MathF.Round(MathF.Max(0f, towerHeight) * centimetresPerUnit);
        if (cm == shownHeight)
            return;
        shownHeight = cm;
        height.Content = cm < CachedCentimetres ? centimetreTexts[cm]
            : cm / 10 < CachedTenthsOfMetres ? metreTexts[cm / 10]
            : HeightText(cm);
    }

    /// <summary>The flag rides at the best's height on the tower, shown once the tower comes near it and for a moment after.</summary>
    private void PlaceFlag(float dt)
    {
        if (bestFlag == null || play == null)
            return;
        var stacked = play.Count;
        var show = bestToBeat > 0 && (passed ? passedAge < PassSeconds : bestToBeat - stacked <= bestFlagNear);
        if (bestFlag.SceneObject.ActiveSelf != show)
            bestFlag.SceneObject.SetActive(show);
        if (!show)
            return;
        scene ??= SceneObject.FindFirst<MainGameScene>();
        if (scene?.dish is not { } dish || Camera.Main is not { } camera)
            return;
        // Where a tower of the best's count stands: a pancake's thickness for each.
        var y = dish.Transform.Position.Y + bestToBeat * GameConfig.Instance.FallObject.Thickness;
        var v = camera.WorldToViewport(new Vector3(dish.Transform.Position.X, y, 0f));
        var anchor = new Vector2(Math.Clamp(v.X, 0f, 1f), Math.Clamp(v.Y, 0f, 1f));
        bestFlag.AnchorMin = anchor;
        bestFlag.AnchorMax = anchor;
        var pop = passed && passedAge < 0.3f ? 1f + MathF.Sin(passedAge / 0.3f * MathF.PI) * 0.35f : 1f;
        bestFlag.LocalScale = new Vector3(pop, pop, 1f);
    }

    private void Animate(float dt)
    {
        if (passedAge >= 0f)
            passedAge += dt;
        if (milestoneAge >= 0f && milestone != null)
        {
            milestoneAge += dt;
            var t = milestoneAge / milestoneSeconds;
            if (t >= 1f)
            {
                milestoneAge = -1f;
                milestone.SetActive(false);
            }
            else
            {
                // In with a swell, then a steady hold, then shrinking away.
                var s = t < 0.12f ? 0.6f + t / 0.12f * 0.55f : t < 0.2f ? 1.15f - (t - 0.12f) / 0.08f * 0.15f : t > 0.85f ? 1f - (t - 0.85f) / 0.15f : 1f;
                milestone.Transform.LocalScale = new Vector3(s, s, 1f);
            }
        }
        if (flashAge >= 0f && count != null)
        {
            flashAge += dt;
            var t = flashAge / FlashSeconds;
            if (t >= 1f)
            {
                flashAge = -1f;
                count.Color = countColor;
            }
            else
            {
                // Three quick beats of the flash colour, fading back to the counter's own.
                var beat = 0.5f + 0.5f * MathF.Cos(t * MathF.PI * 6f);
                count.Color = Color.Lerp(countColor, flashColor, beat * (1f - t));
            }
        }
    }

    private static string MilestoneText(int stacked) => string.Create(CultureInfo.InvariantCulture, $"{stacked} pancakes!");
}
