using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

namespace Kesto;

/// <summary>A bot that plays through the input layer only: it moves a finger as a player would, never game state.</summary>
/// <remarks>
/// It watches the scene as a player watches the screen — where the falling pancake is, where the top of the stack
/// is — and drags the dish under the next pancake, with a reaction delay and an aiming error taken from its skill.
/// It starts games the way a player does: a drag on the title, the next button on the result screen.
/// </remarks>
public sealed class AutoplayBot : Behaviour
{
    private const int Finger = 0;
    private const float EdgeMargin = 24f;
    private const float FollowGain = 0.35f;
    private const float MaxLean = 0.3f;

    private readonly Queue<float?> seen = new();
    private readonly List<FallObjectController> pancakes = new();
    private AutoplaySkill skill = new();
    private RandomSource random = new(1);
    private Vector2 finger;
    private bool fingerDown;
    private FallObjectController? aimedAt;
    private float aimOffset;
    private float titleTime;
    private int cooldownFrames;
    // What the bot found last time: found again only once it is gone, as a search walks the whole tower.
    private DragUI? drag;
    private DishController? dish;
    private FallObjectManager? spawner;

    /// <summary>Creates the bot as a persistent object.</summary>
    public static AutoplayBot Create(AutoplaySkill skill, int seed)
    {
        var obj = new SceneObject(nameof(AutoplayBot));
        SceneObject.DontDestroyOnLoad(obj);
        var bot = obj.AddComponent<AutoplayBot>();
        bot.skill = skill;
        bot.random = new RandomSource(seed);
        return bot;
    }

    protected override void Update()
    {
        var input = Engine.Input.Script;
        if (cooldownFrames > 0)
        {
            cooldownFrames--;
            return;
        }
        if (PressVisibleButton(input))
            return;

        var drag = Find(ref this.drag);
        if (drag == null)
        {
            Lift(input);
            return;
        }
        var dish = Find(ref this.dish);
        if (dish == null)
            return;

        // A game runs from the title's drag until a pancake is missed (the counter shows meanwhile).
        var playing = MainGameModel.Instance.Play is { Result: GameResult.None };
        if (!playing)
        {
            // The title: wait a moment, then drag to start, as a player would.
            titleTime += Time.UnscaledDeltaTime;
            if (titleTime < skill.titleWait)
                return;
            if (!fingerDown)
                Press(input, StartPoint());
            else
                MoveFinger(input, 4f);
            return;
        }
        titleTime = 0f;
        if (!fingerDown)
        {
            Press(input, StartPoint());
            return;
        }
        if (!skill.playsDish)
            return;

        // What the player sees this frame: the pancakes that can still move, and the top of the stack.
        CollectPancakes();
        seen.Enqueue(TargetX(dish));
        while (seen.Count > Math.Max(1, skill.reactionFrames + 1))
            seen.Dequeue();
        if (seen.Peek() is not { } targetX)
            return;
        // Centre the dish under the pancake, leaning only a little towards where the top of the stack sits: chasing a
        // toppling top would drag the whole tower after it.
        var dishX = dish.Transform.Position.X;
        var shiftWorld = targetX - (dishX + Math.Clamp(TopX(dish) - dishX, -MaxLean, MaxLean));
        var speed = GameConfig.Instance.Dish.HorizontalMoveSpeed;
        if (speed <= 0f)
            return;
        var pixels = shiftWorld * Engine.Screen.Width / speed;
        // The dish follows the finger a frame or two late; closing only part of the gap each frame keeps the
        // hand from overshooting, the way a player eases in.
        MoveFinger(input, Math.Clamp(pixels * FollowGain, -skill.maxFingerSpeed, skill.maxFingerSpeed));
    }

    /// <summary>Fills the list with this game's pancakes, newest first, down to the buried part of the tower.</summary>
    /// <remarks>A buried pancake lies deep under the top and never moves by itself; walking the whole scene for them
    /// would make the bot's frame grow with the tower.</remarks>
    private void CollectPancakes()
    {
        pancakes.Clear();
        var spawner = Find(ref this.spawner);
        if (spawner == null)
            return;
        var list = spawner.ObjectList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var p = list[i];
            if (p.IsBuried)
                break;
            if (!p.IsDestroyed && p.IsActiveAndEnabled)
                pancakes.Add(p);
        }
    }

    /// <summary>Where the pancake that lands next will come down, plus this pancake's aiming error; none if nothing falls.</summary>
    private float? TargetX(DishController dish)
    {
        FallObjectController? next = null;
        // Only pancakes still above the top of the stack are coming down onto it; one sliding off the side is lost.
        var dishY = Top(dish).Y;
        foreach (var p in pancakes)
        {
            if (p.IsFreeze || p.rigidbody == null)
                continue;
            var pos = p.Transform.Position;
            var inFlight = p.rigidbody.IsKinematic && p.Transform.Parent?.GetComponentInParent<FryingPanController>() == null;
            var falling = !p.rigidbody.IsKinematic && p.rigidbody.Velocity.Y < -0.5f && pos.Y > dishY;
            if (!inFlight && !falling)
                continue;
            if (next == null || pos.Y < next.Transform.Position.Y)
                next = p;
        }
        if (next == null)
            return null;
        if (next != aimedAt)
        {
            aimedAt = next;
            aimOffset = random.Range(-skill.aimError, skill.aimError);
        }
        return next.Transform.Position.X + aimOffset;
    }

    /// <summary>The x of the stack's top: the highest pancake resting on the dish, or the dish itself.</summary>
    private float TopX(DishController dish) => Top(dish).X;

    /// <summary>The stack's top: the highest pancake resting on the dish, or the dish itself.</summary>
    private Vector2 Top(DishController dish)
    {
        var dishPos = dish.Transform.Position;
        var bestY = dishPos.Y;
        var x = dishPos.X;
        foreach (var p in pancakes)
        {
            if (p.rigidbody == null)
                continue;
            var pos = p.Transform.Position;
            var resting = p.IsFreeze || (!p.rigidbody.IsKinematic && p.rigidbody.Velocity.LengthSquared() < 0.25f);
            if (!resting || pos.Y < dishPos.Y || MathF.Abs(pos.X - dishPos.X) > 3f)
                continue;
            if (pos.Y > bestY)
            {
                bestY = pos.Y;
                x = pos.X;
            }
        }
        return new Vector2(x, bestY);
    }

    /// <summary>What <see cref="SceneObject.FindFirst{T}"/> would return, kept while it stays live and active.</summary>
    private static T? Find<T>(ref T? kept) where T : Component
    {
        if (kept is { IsDestroyed: false } && kept.SceneObject.ActiveInHierarchy)
            return kept;
        return kept = SceneObject.FindFirst<T>();
    }

    /// <summary>Taps a visible, clickable button of the result screen or of an advert, as a player would.</summary>
    private bool PressVisibleButton(ScriptedInput input)
    {
        if (AutoplayTargets.FindTapTarget(Engine) is not { } point)
            return false;
        Lift(input);
        input.Tap(Finger, point);
        cooldownFrames = 10;
        return true;
    }

    private Vector2 StartPoint() => new(Engine.Screen.Width * 0.5f, Engine.Screen.Height * 0.3f);

    private void Press(ScriptedInput input, Vector2 at)
    {
        finger = at;
        fingerDown = true;
        input.Press(Finger, at);
    }

    private void MoveFinger(ScriptedInput input, float dx)
    {
        var next = finger + new Vector2(dx, 0f);
        if (next.X < EdgeMargin || next.X > Engine.Screen.Width - EdgeMargin)
        {
            // Out of room: lift and take hold again in the middle, as a player re-grips.
            Lift(input);
            return;
        }
        finger = next;
        input.Move(Finger, finger);
    }

    private void Lift(ScriptedInput input)
    {
        if (!fingerDown)
            return;
        fingerDown = false;
        input.Release(Finger);
        // A finger lifted and put down again on the next frame would read as one long touch: the drag area would
        // see the jump as a drag. Players leave a moment between the two, and so does the bot.
        cooldownFrames = Math.Max(cooldownFrames, 3);
    }
}
