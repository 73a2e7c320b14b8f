using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>
/// A notice at the top of the screen: a title and a line of text for a few seconds, one notice
/// after another. It brings its own canvas, so any scene object can carry it. On the hub it also
/// shows the notifications that came due while the game was closed.
/// </summary>
public sealed class InGameNotice : Behaviour
{
    /// <summary>Real seconds each notice stays (it also shows while the game is paused).</summary>
    public float seconds = 4f;
    /// <summary>At start, show the notifications that were due when the game started.</summary>
    public bool showDueNotifications = true;
    public int sortingOrder = 950;

    private const float FadeSeconds = 0.35f;
    private static readonly Color PanelColor = new(0.07f, 0.09f, 0.16f, 0.92f);
    private static readonly Color TitleColor = new(1f, 0.82f, 0.25f);
    private static readonly Color BodyColor = new(0.92f, 0.95f, 1f);

    [NonSerialized] private readonly Queue<(string Title, string Text)> _queue = new();
    [NonSerialized] private SceneObject? _root;
    [NonSerialized] private Image? _panel;
    [NonSerialized] private Text? _title, _body;
    [NonSerialized] private double _shownAt = double.NaN;

    /// <summary>The notice on screen now, if any.</summary>
    public (string Title, string Text)? Current { get; private set; }

    public int Waiting => _queue.Count;

    /// <summary>The notice component on an object, added when it has none.</summary>
    public static InGameNotice On(SceneObject host, bool showDueNotifications = false)
    {
        var n = host.GetComponent<InGameNotice>();
        if (n != null) return n;
        n = new InGameNotice { showDueNotifications = showDueNotifications };
        return host.AddComponent(n);
    }

    protected override void OnStart()
    {
        if (!showDueNotifications) return;
        var service = World.Current.Services.Get<INotificationService>();
        if (service == null) return;
        var seen = new HashSet<(string, string)>();
        // the same invitation scheduled several times is shown once
        foreach (var n in service.TakeDelivered())
            if (seen.Add((n.Title, n.Text))) Show(n.Title, n.Text);
    }

    /// <summary>Queues a notice; it shows after those before it.</summary>
    public void Show(string title, string text)
    {
        _queue.Enqueue((title, text));
        if (Current == null) Next();
    }

    /// <summary>Takes the notice off the screen and drops those waiting.</summary>
    public void Clear()
    {
        _queue.Clear();
        Current = null;
        _root?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (Current == null) return;
        double age = Time.realtimeSinceStartup - _shownAt;
        if (age >= seconds)
        {
            Next();
            return;
        }
        float alpha = (float)Math.Clamp(Math.Min(age, seconds - age) / FadeSeconds, 0, 1);
        Tint(alpha);
    }

    // a notice does not wait off screen for the object to come back
    protected override void OnDisable() => Clear();

    private void Next()
    {
        if (_queue.Count == 0)
        {
            Current = null;
            _root?.SetActive(false);
            return;
        }
        var (title, text) = _queue.Dequeue();
        Current = (title, text);
        Build();
        _title!.text = title;
        _body!.text = text;
        // a long line (a file path) gets a smaller type so it stays on one line in the panel
        _body.fontSize = text.Length > 56 ? 20 : 26;
        _shownAt = Time.realtimeSinceStartup;
        Tint(0);
        _root!.SetActive(true);
        Log.Info("notice: " + title + " - " + text);
    }

    private void Tint(float alpha)
    {
        if (_panel == null) return;
        _panel.color = PanelColor.WithAlpha(PanelColor.a * alpha);
        _title!.color = TitleColor.WithAlpha(alpha);
        _body!.color = BodyColor.WithAlpha(alpha);
    }

    private void Build()
    {
        if (_root != null && _root.IsAlive) return;
        _root = new SceneObject("Notice");
        _root.SetActive(false);
        _root.SetParent(gameObject, false);
        _root.AddComponent(new Canvas { sortingOrder = sortingOrder });
        _root.AddComponent(new RectTransform()).Fill();
        var panel = Child(_root, "Panel", new(0.5f, 1f), new(0.5f, 1f), new(0, -84), new(1000, 124));
        _panel = panel.AddComponent(new Image { color = PanelColor, sprite = Sprite.Named("rounded"), raycastTarget = false });
        var title = Child(panel, "Title", new(0, 0.5f), new(1, 1), new(0, -4), new(-40, 0));
        _title = title.AddComponent(new Text { fontSize = 34, bold = true, color = TitleColor });
        var body = Child(panel, "Text", new(0, 0), new(1, 0.5f), new(0, 8), new(-40, 0));
        _body = body.AddComponent(new Text { fontSize = 26, color = BodyColor });
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.AddComponent(new RectTransform { anchorMin = aMin, anchorMax = aMax, anchoredPosition = pos, sizeDelta = size });
        return o;
    }
}
