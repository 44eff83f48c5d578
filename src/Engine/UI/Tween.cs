/*
 * Animates values by calling a delegate with eased progress until the duration is used up. To
 * builds a tween and adds it to the current UISystem, and the position, fade and colour helpers
 * capture the start value when called, then wrap To. TweenRunner.Run hands each active tween a
 * scaled or unscaled frame delta, Step turns elapsed time into 0..1, Evaluate bends it, and the
 * delegate writes the result. IsActive ties them together: Kill and Step clear it, and Run drops
 * inactive tweens after its loop.
 */
using System.Numerics;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Engine.UI;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, InOutCubic, OutBack }

/// <summary>A running change of one value over time. <see cref="Kill"/> stops it where it stands.</summary>
public sealed class Tween
{
    internal Action<float>? apply;
    internal float duration, elapsed;
    internal Component? owner;

    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>Runs on real time, unaffected by the time scale (the default for UI).</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    public bool IsActive { get; internal set; } = true;
    public event Action? Completed;

    /// <summary>Stops without applying the end value; when <paramref name="complete"/> is set, jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            apply?.Invoke(1f);
            IsActive = false;
            Completed?.Invoke();
            return;
        }
        IsActive = false;
    }

    public Tween SetEase(Ease e)
    {
        Ease = e;
        return this;
    }

    public Tween OnComplete(Action a)
    {
        Completed += a;
        return this;
    }

    internal void Step(float dt)
    {
        // The first test compares the reference, while the second goes through the type's own ==,
        // so the pair is true only for an object that exists but compares equal to null. The tween
        // then ends without touching it or raising Completed.
        if (owner is not null && owner == null)
        {
            IsActive = false;
            return;
        }
        elapsed += dt;
        var t = duration <= 0 ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);
        apply?.Invoke(Evaluate(Ease, t));
        if (t >= 1f)
        {
            // Cleared before the event, so a Kill from a Completed handler returns at once.
            IsActive = false;
            Completed?.Invoke();
        }
    }

    /// <summary>
    /// OutBack leaves the 0..1 range on its way: at t = 0.5 it gives 1 - 0.338 + 0.425 = 1.088, so
    /// apply delegates must accept values above 1.
    /// </summary>
    public static float Evaluate(Ease e, float t) => e switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };

    /// <summary>Starts a tween of any value: <paramref name="apply"/> gets the eased 0..1 progress.</summary>
    public static Tween To(Component? owner, float duration, Action<float> apply)
    {
        var tw = new Tween { apply = apply, duration = duration, owner = owner };
        UISystem.Current.tweens.Add(tw);
        return tw;
    }

    public static Tween AnchorPosX(RectTransform rt, float to, float duration)
    {
        var from = rt.AnchoredPosition.X;
        // Y is read again at each step, so other code can move the box vertically meanwhile.
        return To(rt, duration, t => rt.AnchoredPosition = new Vector2(from + (to - from) * t, rt.AnchoredPosition.Y));
    }

    public static Tween AnchorPos(RectTransform rt, Vector2 to, float duration)
    {
        var from = rt.AnchoredPosition;
        return To(rt, duration, t => rt.AnchoredPosition = Vector2.Lerp(from, to, t));
    }

    public static Tween Fade(CanvasGroup group, float to, float duration)
    {
        var from = group.Alpha;
        return To(group, duration, t => group.Alpha = from + (to - from) * t);
    }

    public static Tween Fade(Graphic g, float to, float duration)
    {
        var from = g.Color.A;
        return To(g, duration, t => g.Color = g.Color.WithAlpha(from + (to - from) * t));
    }

    public static Tween ColorTo(Graphic g, Color to, float duration)
    {
        var from = g.Color;
        return To(g, duration, t => g.Color = Color.Lerp(from, to, t));
    }
}

internal sealed class TweenRunner
{
    private readonly List<Tween> running = new();

    public void Add(Tween t) => running.Add(t);

    public void Run()
    {
        // An index loop because a callback may start another tween and grow the list, which would
        // make a foreach throw.
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.IsActive)
                t.Step(t.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);
        }
        running.RemoveAll(static t => !t.IsActive);
    }
}
