/*
 * Shows queued messages one at a time in a single reused strip. Build must come before Show,
 * because it creates the panel and label that Run writes to. Show queues a message and starts Run
 * unless the flag says one is going; Run then empties the queue, using Slide for both movements.
 */
using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// A plain one-line toast the root uses while the interface has no toast view: a golden strip that slides down
/// from the top edge, holds for 2.2 s and slides away; messages queue.
/// </summary>
internal sealed class ShellToast : Component
{
    private readonly Queue<string> _queue = new();
    private Node _panel = null!;
    private Label _text = null!;
    private bool _showing;

    public void Build(ThemePalette palette)
    {
        Node.Stretch();
        _panel = Node.CreateChild("Toast");
        // At y = 20 the strip's bottom edge sits 20 units above the top edge, out of view; at -190
        // its 150 units hang 40 below that edge.
        _panel.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(900, 150));
        var image = _panel.AddComponent<Image>();
        image.Set(SpriteFactory.RoundedSquare, ImageType.Sliced, new Color32(255, 184, 0, 255));
        image.RaycastTarget = false;
        var textNode = _panel.CreateChild("Text");
        textNode.StretchInset(40, 0, 40, 0);
        _text = textNode.AddComponent<Label>();
        _text.FontSize = 40;
        _text.Color = palette.BoardBackground;
        _text.Alignment = TextAlign.MiddleCenter;
        _text.Wrap = true;
        _panel.SetActive(false);
    }

    public void Show(string message)
    {
        _queue.Enqueue(message);
        // A routine already going picks the message up when its loop checks the queue again.
        if (!_showing)
        {
            StartRoutine(Run());
        }
    }

    private IEnumerator Run()
    {
        _showing = true;
        while (_queue.Count > 0)
        {
            _text.Text = _queue.Dequeue();
            _panel.SetActive(true);
            Node.SetAsLastSibling();
            yield return Slide(20, -190);
            yield return Wait.RealSeconds(2.2f);
            yield return Slide(-190, 20);
            _panel.SetActive(false);
        }

        _showing = false;
    }

    private IEnumerator Slide(float from, float to)
    {
        float elapsed = 0;
        while (true)
        {
            elapsed += Host.Time.RealDelta;
            float t = Math.Clamp(elapsed / 0.25f, 0f, 1f);
            // Fast start, soft stop: halfway through, t = 0.5 gives 0.75, so sliding from 20 to
            // -190 has reached -137.5.
            float eased = 1 - ((1 - t) * (1 - t));
            _panel.AnchoredPosition = new Vector2(0, from + (eased * (to - from)));
            if (elapsed >= 0.25f)
            {
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>
    /// Lets a later Show start a new routine if Run was cut short; messages still queued come
    /// first.
    /// </summary>
    protected override void OnDisable() => _showing = false;
}
