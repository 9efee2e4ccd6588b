using System.Collections;
using System.Globalization;
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The reusable interface animations, each a routine to run with <see cref="Play"/>. They measure real seconds
/// (never scaled game time), start moving on the frame after they are started, and end cleanly when their target
/// has been destroyed in the meantime.
/// </summary>
public static class UiAnim
{
    /// <summary>Starts <paramref name="routine"/> on <paramref name="host"/> when the host exists and is active; otherwise nothing runs and null is returned.</summary>
    public static Routine? Play(Node? host, IEnumerator? routine)
    {
        if (host is null || routine is null || host.IsDestroyed || !host.ActiveInHierarchy)
        {
            return null;
        }

        return host.StartRoutine(routine);
    }

    /// <summary>Runs <paramref name="routine"/> after <paramref name="seconds"/> of real time (at once when 0 or less).</summary>
    public static IEnumerator After(float seconds, IEnumerator routine)
    {
        if (seconds > 0f)
        {
            yield return Wait.RealSeconds(seconds);
        }

        yield return routine;
    }

    /// <summary>The node's group opacity controller, added when it has none.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="node"/> is null.</exception>
    public static GroupOpacity Group(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.GetComponent<GroupOpacity>() ?? node.AddComponent<GroupOpacity>();
    }

    /// <summary>Scales the target up from <paramref name="fromScale"/> with a slight overshoot while fading it in.</summary>
    public static IEnumerator PopIn(Node? target, float delay = 0f, float duration = 0.38f, float fromScale = 0.6f)
    {
        if (target is null || target.IsDestroyed)
        {
            yield break;
        }

        var group = Group(target);
        group.Alpha = 0f;
        if (Motion.IsReduced(target))
        {
            fromScale = 1f; // a fade alone
        }

        target.Scale = new Vector2(fromScale);
        if (delay > 0f)
        {
            yield return Wait.RealSeconds(delay);
        }

        yield return Tween(
            target,
            duration,
            t =>
            {
                target.Scale = new Vector2(fromScale + (1f - fromScale) * Motion.OutBack(target.Host, t));
                group.Alpha = MathF.Min(1f, 2.2f * t);
            },
            () =>
            {
                target.Scale = Vector2.One;
                group.Alpha = 1f;
            });
    }

    /// <summary>Moves the target in from its position plus <paramref name="offset"/> back to its position while fading it in.</summary>
    public static IEnumerator SlideIn(Node? target, Vector2 offset, float delay = 0f, float duration = 0.34f)
    {
        if (target is null || target.IsDestroyed)
        {
            yield break;
        }

        var group = Group(target);
        Vector2 end = target.AnchoredPosition;
        Vector2 start = end + offset;
        group.Alpha = 0f;
        target.AnchoredPosition = start;
        if (delay > 0f)
        {
            yield return Wait.RealSeconds(delay);
        }

        yield return Tween(
            target,
            duration,
            t =>
            {
                float e = Ease.OutCubic(t);
                target.AnchoredPosition = start + (end - start) * e;
                group.Alpha = MathF.Min(1f, 1.6f * e);
            },
            () =>
            {
                target.AnchoredPosition = end;
                group.Alpha = 1f;
            });
    }

    /// <summary>Fades a group linearly from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static IEnumerator Fade(GroupOpacity? group, float from, float to, float duration)
    {
        if (group is null || group.Node is null || group.Node.IsDestroyed)
        {
            yield break;
        }

        group.Alpha = from;
        yield return Tween(group.Node, duration, t => group.Alpha = from + (to - from) * t, () => group.Alpha = to);
    }

    /// <summary>
    /// Counts a number up (or down) on a label, easing out, written with <paramref name="format"/> in the invariant
    /// culture and without translation; it never passes <paramref name="to"/>.
    /// </summary>
    public static IEnumerator CountUp(Label? label, long from, long to, float duration, string format = "{0:N0}")
    {
        if (label is null || label.Node is null || label.Node.IsDestroyed)
        {
            yield break;
        }

        format ??= "{0:N0}";
        // "{0:N0}"-style formats become a prefix, a numeric format and a suffix, so that each step formats
        // into the label's own buffer instead of making a string a frame.
        bool direct = TrySplitNumberFormat(format, out string prefix, out string? numberFormat, out string suffix);
        void Show(long v)
        {
            if (direct)
            {
                label.SetNumber(v, numberFormat, prefix, suffix, Loc.Numbers);
            }
            else
            {
                label.Text = string.Format(Loc.Numbers, format, v);
            }
        }

        long shown = from;
        Show(from);
        double span = (double)to - from;
        yield return Tween(
            label.Node,
            duration,
            t =>
            {
                long value = from + (long)Math.Truncate(Ease.OutCubic(t) * span);
                if (value != shown)
                {
                    shown = value;
                    Show(value);
                }
            },
            () => Show(to));
    }

    /// <summary>
    /// Splits a composite format with one number ("Score: {0:N0} pts") into the text around it and the number's
    /// own format; false for anything else (several items, alignment, braces in the text).
    /// </summary>
    internal static bool TrySplitNumberFormat(string format, out string prefix, out string? numberFormat, out string suffix)
    {
        prefix = suffix = string.Empty;
        numberFormat = null;
        int open = format.IndexOf('{');
        int close = open < 0 ? -1 : format.IndexOf('}', open);
        if (open < 0 || close < 0 || format.IndexOf('{', open + 1) >= 0 || format.IndexOf('}', close + 1) >= 0
            || format.LastIndexOf('}', open) >= 0)
        {
            return false;
        }

        string item = format.Substring(open + 1, close - open - 1);
        int colon = item.IndexOf(':');
        string index = colon < 0 ? item : item[..colon];
        if (index.Trim() != "0")
        {
            return false;
        }

        numberFormat = colon < 0 ? null : item[(colon + 1)..];
        prefix = format[..open];
        suffix = format[(close + 1)..];
        return true;
    }

    /// <summary>Breathes the target's scale between 1 and 1 + <paramref name="amount"/> until stopped or destroyed.</summary>
    public static IEnumerator Pulse(Node? target, float amount = 0.06f, float period = 1.1f)
    {
        if (target is null || target.IsDestroyed || Motion.IsReduced(target))
        {
            yield break;
        }

        if (!(period > 0f))
        {
            period = 1.1f;
        }

        double seconds = 0;
        while (true)
        {
            yield return null;
            if (target.IsDestroyed)
            {
                yield break;
            }

            seconds += target.Host.Time.RealDelta;
            float s = 1f + amount * (0.5f * MathF.Sin((float)(2 * Math.PI * seconds / period)) + 0.5f);
            target.Scale = new Vector2(s);
        }
    }

    /// <summary>A single swell of the target's scale that is a little weaker on the way back, ending at exactly 1.</summary>
    public static IEnumerator Punch(Node? target, float amount = 0.25f, float duration = 0.3f)
    {
        if (target is null || target.IsDestroyed || Motion.IsReduced(target))
        {
            yield break;
        }

        yield return Tween(
            target,
            duration,
            t => target.Scale = new Vector2(1f + amount * MathF.Sin(MathF.PI * t) * (1f - 0.4f * t)),
            () => target.Scale = Vector2.One);
    }

    /// <summary>Shakes the target sideways with a fading amplitude and puts it back exactly where it was.</summary>
    public static IEnumerator Shake(Node? target, float amplitude = 12f, float duration = 0.35f)
    {
        if (target is null || target.IsDestroyed || Motion.IsReduced(target))
        {
            yield break;
        }

        Vector2 origin = target.AnchoredPosition;
        yield return Tween(
            target,
            duration,
            t => target.AnchoredPosition = new Vector2(origin.X + (1f - t) * amplitude * MathF.Sin(40f * t), origin.Y),
            () => target.AnchoredPosition = origin);
    }

    /// <summary>
    /// A burst of <paramref name="count"/> sparks (every third a star, the others rounded squares) flying out from
    /// <paramref name="center"/>, falling and fading; every spark is destroyed at the end.
    /// </summary>
    public static IEnumerator Burst(Node? parent, Vector2 center, int count, IReadOnlyList<Color32>? colors, float radius = 420f, float duration = 0.9f)
    {
        if (parent is null || parent.IsDestroyed || colors is null || colors.Count == 0 || count <= 0)
        {
            yield break;
        }

        if (Motion.IsReduced(parent))
        {
            count = Math.Max(1, count / Motion.ParticleDivisor);
        }

        var sparks = new Spark[count];
        var random = Random.Shared;
        for (int i = 0; i < count; i++)
        {
            var node = parent.CreateChild("Spark");
            float size = 16f + (float)random.NextDouble() * 18f;
            node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), center, new Vector2(size, size));
            var image = node.AddComponent<Image>();
            image.Set(i % 3 == 0 ? SpriteFactory.Star : SpriteFactory.RoundedSquare, ImageType.Simple, colors[i % colors.Count]);
            image.RaycastTarget = false;
            float angle = (float)(random.NextDouble() * 2 * Math.PI);
            sparks[i] = new Spark(
                node,
                image,
                colors[i % colors.Count],
                new Vector2(MathF.Cos(angle), MathF.Sin(angle)),
                0.45f + (float)random.NextDouble() * 0.55f,
                (float)(random.NextDouble() * 1080 - 540));
        }

        yield return Tween(
            parent,
            duration,
            t =>
            {
                float d = 1f - (1f - t) * (1f - t) * (1f - t);
                float opacity = t < 0.55f ? 1f : 1f - (t - 0.55f) / 0.45f;
                foreach (var spark in sparks)
                {
                    if (spark.Node.IsDestroyed)
                    {
                        continue;
                    }

                    spark.Node.AnchoredPosition = center + spark.Direction * (radius * spark.Speed * d) - new Vector2(0f, 140f * t * t);
                    spark.Node.Rotation = t * spark.Spin;
                    spark.Image.Color = spark.Color.WithAlphaScaled(opacity);
                }
            },
            () =>
            {
                foreach (var spark in sparks)
                {
                    if (!spark.Node.IsDestroyed)
                    {
                        spark.Node.Destroy();
                    }
                }
            });
    }

    private readonly record struct Spark(Node Node, Image Image, Color32 Color, Vector2 Direction, float Speed, float Spin);

    /// <summary>
    /// The loop every timed animation runs, yielded from the animation's own routine: from the next frame on,
    /// <paramref name="step"/> with the share of <paramref name="duration"/> (real seconds) passed so far, each frame
    /// until the duration is reached, then <paramref name="end"/> with the final state. Nothing more happens once
    /// <paramref name="owner"/> is destroyed; a duration of 0 or less ends on the next frame.
    /// </summary>
    private static IEnumerator Tween(Node owner, float duration, Action<float> step, Action end)
    {
        double elapsed = 0;
        while (true)
        {
            yield return null;
            if (owner.IsDestroyed)
            {
                yield break;
            }

            elapsed += owner.Host.Time.RealDelta;
            if (!(duration > 0f) || elapsed >= duration)
            {
                break;
            }

            step(Math.Clamp((float)(elapsed / duration), 0f, 1f));
        }

        end();
    }
}
