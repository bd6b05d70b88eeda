/*
 * Runs a small set of tweens against shared static lists. Each public tween method wraps its work
 * in an Item, whose Begin reads the start value and whose Apply writes the value for an eased
 * progress, and Add puts it in Pending after making sure a Runner object exists. The Runner's
 * LateUpdate calls Advance, which moves Pending into Items, steps each live item, and removes the
 * finished ones at the end. Stopping a tween only marks it Dead, so a callback may stop tweens
 * while Advance is still walking the list.
 */
using System.Numerics;
using Engine;

namespace Quorrix.Game;

public enum GameEase { Linear, OutQuad, InQuart, OutQuart, InOutSine, Flash }

/// <summary>
/// The few tweens the game loop uses, in one place: moves, yaw turns, value and colour tweens, incremental
/// spins, and stopping by target or all at once. Created tweens start on the next advance; a tween whose target
/// object is destroyed stops silently.
/// </summary>
public static class GameTweens
{
    private sealed class Item
    {
        public required object Target;
        public float Duration;
        /// <summary>
        /// Time within the current loop rather than since the start, because Advance takes one
        /// Duration off for each loop it finishes.
        /// </summary>
        public float Elapsed;
        public bool Realtime;
        public GameEase Ease;
        public int Loops = 1;
        public int Loop;
        public bool Started;
        public bool Dead;
        public Action? Begin;
        public required Action<float, int> Apply; // eased progress, loop index
        public Action? OnComplete;
    }

    private static readonly List<Item> Items = new();
    /// <summary>
    /// New tweens wait here so that one created inside a callback does not grow Items during the
    /// walk; it gets its first step on the next Advance.
    /// </summary>
    private static readonly List<Item> Pending = new();
    private static EngineContext? _world;

    static GameTweens()
    {
        // The lists are static and outlive a world, so the tweens of an ended world are dropped
        // here without running their OnComplete. The end of any other world leaves them alone.
        EngineContext.Ended += w =>
        {
            if (!ReferenceEquals(w, _world)) return;
            Items.Clear();
            Pending.Clear();
            _world = null;
        };
    }

    /// <summary>Tweens waiting or running.</summary>
    public static int Count => Items.Count(static i => !i.Dead) + Pending.Count;

    /// <summary>
    /// Compares by reference, and is true from the moment a tween is queued, before its first step.
    /// </summary>
    public static bool IsTweening(object target) =>
        Items.Any(i => !i.Dead && ReferenceEquals(i.Target, target)) || Pending.Any(i => ReferenceEquals(i.Target, target));

    public static void Move(Transform t, Vector3 to, float duration, GameEase ease = GameEase.OutQuad, Action? onComplete = null)
    {
        Vector3 start = default;
        Add(new Item
        {
            Target = t, Duration = duration, Ease = ease, OnComplete = onComplete,
            Begin = () => start = t.Position,
            Apply = (k, _) => t.Position = Vector3.Lerp(start, to, k),
        });
    }

    /// <summary>
    /// Apply reads the position afresh at each step and replaces only Y, so X and Z may be driven
    /// by something else meanwhile. Move, by contrast, writes all three axes.
    /// </summary>
    public static void MoveY(Transform t, float y, float duration, GameEase ease = GameEase.OutQuad, Action? onComplete = null)
    {
        float start = 0;
        Add(new Item
        {
            Target = t, Duration = duration, Ease = ease, OnComplete = onComplete,
            Begin = () => start = t.Position.Y,
            Apply = (k, _) => t.Position = t.Position with { Y = start + (y - start) * k },
        });
    }

    public static void Scale(Transform t, Vector3 to, float duration, GameEase ease = GameEase.OutQuad, Action? onComplete = null)
    {
        Vector3 start = default;
        Add(new Item
        {
            Target = t, Duration = duration, Ease = ease, OnComplete = onComplete,
            Begin = () => start = t.LocalScale,
            Apply = (k, _) => t.LocalScale = Vector3.Lerp(start, to, k),
        });
    }

    /// <summary>Turns <paramref name="t"/> about the vertical axis only until it faces <paramref name="point"/>.</summary>
    public static void TurnTowards(Transform t, Vector3 point, float duration, GameEase ease = GameEase.OutQuad)
    {
        Vector3 start = default;
        float delta = 0;
        Add(new Item
        {
            Target = t, Duration = duration, Ease = ease,
            Begin = () =>
            {
                start = t.EulerAngles;
                var d = point - t.Position;
                // Atan2(X, Z) measures yaw from +Z, so a point straight along +X gives 90 degrees.
                // A point within about 0.00001 units horizontally has no usable direction, and the
                // heading is kept. The angle is fixed here and does not follow later movement of
                // either end.
                delta = d.X * d.X + d.Z * d.Z < 1e-10f ? 0f : Mathf.DeltaAngle(start.Y, MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg);
            },
            Apply = (k, _) => t.EulerAngles = start with { Y = start.Y + delta * k },
        });
    }

    /// <summary>Local Euler rotation start its start to <paramref name="end"/>, each further loop adding the same turn again.</summary>
    public static void LocalRotateIncremental(Transform t, Vector3 end, float duration, int loops, GameEase ease = GameEase.OutQuad)
    {
        // The turn grows with loop + k. From 0 to 90 degrees over 3 loops, halfway through the
        // second loop gives 90 * 1.5 = 135, and the end is 270. A loop count below 1 runs once.
        Vector3 start = default;
        Add(new Item
        {
            Target = t, Duration = duration, Ease = ease, Loops = Math.Max(1, loops),
            Begin = () => start = t.LocalEulerAngles,
            Apply = (k, loop) => t.LocalEulerAngles = start + (end - start) * (loop + k),
        });
    }

    /// <summary>
    /// The target only identifies the tween for Kill and IsTweening and supplies the lifetime
    /// check; the value itself goes through get, called once at the start, and set, called at each
    /// step.
    /// </summary>
    public static void To(object target, Func<float> get, Action<float> set, float end, float duration,
        GameEase ease = GameEase.OutQuad, bool realtime = false, Action? onComplete = null)
    {
        float start = 0;
        Add(new Item
        {
            Target = target, Duration = duration, Ease = ease, Realtime = realtime, OnComplete = onComplete,
            Begin = () => start = get(),
            Apply = (k, _) => set(start + (end - start) * k),
        });
    }

    public static void ColorTo(object target, Func<Color> get, Action<Color> set, Color end, float duration,
        GameEase ease = GameEase.Linear, bool realtime = false, Action? onComplete = null)
    {
        Color start = default;
        Add(new Item
        {
            Target = target, Duration = duration, Ease = ease, Realtime = realtime, OnComplete = onComplete,
            Begin = () => start = get(),
            Apply = (k, _) => set(new Color(
                start.R + (end.R - start.R) * k, start.G + (end.G - start.G) * k,
                start.B + (end.B - start.B) * k, start.A + (end.A - start.A) * k)),
        });
    }

    /// <summary>Stops the tweens of <paramref name="target"/>; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Walked by index because, with complete set, an OnComplete may add to Pending during the
        // loop, which would make a foreach over that list throw.
        foreach (var list in new[] { Items, Pending })
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                if (item.Dead || !ReferenceEquals(item.Target, target)) continue;
                Stop(item, complete);
                n++;
            }
        // Only Pending is swept here. Items may be in the middle of Advance, which relies on its
        // indexes staying put and removes the dead ones itself.
        Pending.RemoveAll(static i => i.Dead);
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var list in new[] { Items, Pending })
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Dead) continue;
                Stop(list[i], complete);
                n++;
            }
        Pending.RemoveAll(static i => i.Dead);
        return n;
    }

    private static void Stop(Item item, bool complete)
    {
        // Marked before any callback runs, so a callback that kills the same target skips this
        // item instead of completing it twice.
        item.Dead = true;
        if (!complete || !Alive(item)) return;
        // A tween that never had a step has not read its start value yet, and Apply needs it even
        // to jump to the end.
        if (!item.Started) item.Begin?.Invoke();
        item.Apply(1f, item.Loops - 1);
        Invoke(item.OnComplete);
    }

    private static void Add(Item item)
    {
        EnsureRunner();
        Pending.Add(item);
    }

    private static void EnsureRunner()
    {
        var world = EngineContext.Current;
        // A new runner is needed when the world has changed or the old runner object was
        // destroyed; otherwise nothing would call Advance.
        if (ReferenceEquals(world, _world) && EngineObject.Exists(Runner.Instance)) return;
        _world = world;
        var go = new GameObject("_GameTweens");
        Runner.Instance = go.AddComponent<Runner>();
        EngineObject.DontDestroyOnLoad(go);
    }

    /// <summary>
    /// Targets that are not engine objects have no destroyed state and count as alive.
    /// </summary>
    private static bool Alive(Item item) => item.Target is not EngineObject o || EngineObject.Exists(o);

    internal static void Advance(float dt, float unscaledDt)
    {
        Items.AddRange(Pending);
        Pending.Clear();
        int n = Items.Count;
        for (int i = 0; i < n; i++)
        {
            var item = Items[i];
            if (item.Dead) continue;
            if (!Alive(item)) { item.Dead = true; continue; }
            if (!item.Started)
            {
                item.Started = true;
                item.Begin?.Invoke();
            }
            item.Elapsed += item.Realtime ? unscaledDt : dt;
            // Carries surplus time into the next loops. With Duration 0.5, 3 loops and Elapsed
            // 1.2, two passes leave Elapsed 0.2 in loop index 2, so k is 0.4. The last loop is not
            // subtracted, which lets k reach 1.
            while (item.Elapsed >= item.Duration && item.Loop < item.Loops - 1)
            {
                item.Elapsed -= Math.Max(item.Duration, 1e-6f);
                item.Loop++;
            }
            // A zero or negative duration goes straight to the end value and avoids the division.
            float k = item.Duration <= 0f ? 1f : Math.Min(item.Elapsed / item.Duration, 1f);
            // A setter that throws ends only its own tween, without OnComplete, and the remaining
            // tweens still get their step.
            try { item.Apply(Ease(item.Ease, k), item.Loop); }
            catch (Exception ex) { Log.Exception(ex); item.Dead = true; continue; }
            if (k >= 1f && item.Loop >= item.Loops - 1)
            {
                // Dead is set first so that OnComplete no longer counts this tween and can queue a
                // follow-up on the same target.
                item.Dead = true;
                Invoke(item.OnComplete);
            }
        }
        Items.RemoveAll(static i => i.Dead);
    }

    private static void Invoke(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public static float Ease(GameEase ease, float t)
    {
        // Clamping here makes both ends exact, whatever rounding the curves have. At t = 0.5,
        // OutQuad gives 0.75, InQuart 0.0625, OutQuart 0.9375 and InOutSine 0.5.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return ease switch
        {
            GameEase.OutQuad => 1f - (1f - t) * (1f - t),
            GameEase.InQuart => t * t * t * t,
            GameEase.OutQuart => 1f - MathF.Pow(1f - t, 4),
            GameEase.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            _ => t,
        };
    }

    /// <summary>Steps the tweens once a frame, after the frame's updates and routines.</summary>
    private sealed class Runner : Behaviour
    {
        public static Runner? Instance;

        protected override void LateUpdate() => Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
    }
}
