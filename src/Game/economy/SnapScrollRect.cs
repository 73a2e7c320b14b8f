using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Economy;

using TorqueTrails.Game.Framework;

/// <summary>
/// The shop's page scroller: the pages sit side by side in one scroll view, the first the pet shop
/// and the others the rider shop. After a drag the view glides to a whole page: a slow drag to the
/// nearest page, a quick swipe on to the next page in its direction. The Left and Right keys, the
/// next and previous buttons and the hub's swipe events move a page too. The page is marked by its
/// dot and title, and the pet-shop or rider-shop panel is shown with it.
/// </summary>
public sealed class SnapScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>A drag that ends sooner than this (seconds) is a quick swipe.</summary>
    public const float SwipeSeconds = 0.15f;

    public int screens;
    public float[] points = Array.Empty<float>();
    public int speed = 10;
    public float stepSize;
    [NonSerialized] public ScrollRect? scroll;
    public bool lerp;
    public float target;
    public int index;
    public SceneObject?[] indicators = Array.Empty<SceneObject?>();
    public Text? tabName;
    public string[] tabNamePrefix = Array.Empty<string>();
    public ScaleItem scaleItem = new();
    [NonSerialized] public Action<int>? onPageChanged;
    public string namePanelCharacter = "";
    public Button? nextbutton;
    public Button? preButton;
    public SceneObject? PetShop;
    public SceneObject? PlayerShop;
    public float screenCenterX;
    public float beginDragTimer;
    public int direction = 1;

    [NonSerialized] private EventHandler? _swipeLeft, _swipeRight;
    [NonSerialized] private long _lastDragFrame = long.MinValue / 2;
    [NonSerialized] private float _scaleStart = float.NegativeInfinity;
    [NonSerialized] private Vector3[] _scaleFrom = Array.Empty<Vector3>();

    protected override void OnCreate()
    {
        namePanelCharacter = PlayerPrefs.GetString(PrefKeys.NamePanelCharacter, "");
        scroll = GetComponent<ScrollRect>();
        screens = scroll?.content?.gameObject.Children.Count ?? 0;
        if (screens != 0) points = BuildPoints(screens, out stepSize);
    }

    /// <summary>The normalised scroll position of each of <paramref name="pages"/> pages, evenly spread from 0 to 1.</summary>
    public static float[] BuildPoints(int pages, out float step)
    {
        var p = new float[pages];
        step = 0;
        if (pages == 1) return p;
        step = 1f / (pages - 1);
        for (int i = 0; i < pages; i++) p[i] = step * i;
        return p;
    }

    protected override void OnEnable()
    {
        AceEvents.OnSwipeLeft.Subscribe(_swipeLeft ??= OnSwipeLeft);
        AceEvents.OnSwipeRight.Subscribe(_swipeRight ??= OnSwipeRight);
    }

    protected override void OnDisable()
    {
        World.Current.UI.HorizontalKeysTaken = false;
        AceEvents.OnSwipeLeft.Unsubscribe(_swipeLeft);
        AceEvents.OnSwipeRight.Unsubscribe(_swipeRight);
    }

    protected override void OnStart() => screenCenterX = Screen.width * 0.5f;

    protected override void OnUpdate()
    {
        // the shop's Left and Right turn its pages rather than move the focus
        World.Current.UI.HorizontalKeysTaken = true;
        if (Input.GetKeyDown(KeyCode.RightArrow)) NextPage();
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) PreviousPage();
        if (lerp && scroll != null)
        {
            float t = Math.Clamp(scroll.elasticity * speed * Time.deltaTime, 0f, 1f);
            float pos = Mathx.Lerp(Position, target, t);
            Position = pos;
            if (Approximately(Position, target)) lerp = false;
        }
        if (scaleItem.enabled) AnimateScale();
    }

    /// <summary>The view's normalised position along the axis it scrolls (horizontal first).</summary>
    private float Position
    {
        get => scroll == null ? 0 : scroll.horizontal ? scroll.horizontalNormalizedPosition : scroll.verticalNormalizedPosition;
        set
        {
            if (scroll == null) return;
            if (scroll.horizontal) scroll.horizontalNormalizedPosition = value;
            else scroll.verticalNormalizedPosition = value;
        }
    }

    // close enough to stop gliding: far below a pixel of any page
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-4f);

    public void OnBeginDrag(PointerEventData e)
    {
        beginDragTimer = Time.time;
        _lastDragFrame = Time.frameCount;
    }

    public void OnDrag(PointerEventData e)
    {
        lerp = false;
        _lastDragFrame = Time.frameCount;
    }

    public void OnEndDrag(PointerEventData e)
    {
        _lastDragFrame = Time.frameCount;
        if (scroll == null) return;
        float d = Time.time - beginDragTimer;
        bool scrolls = scroll.horizontal || scroll.vertical;
        if (d > SwipeSeconds)
        {
            if (scrolls) index = FindNearest(Position, points);
            MoveToPage(index);
            return;
        }
        direction = scroll.velocity.X > 0 ? -1 : 1;
        Timer.Schedule(this, 0.1f, () =>
        {
            if (scrolls && points.Length > 1) index = SwipeTarget(Position, points, index, direction);
            MoveToPage(index);
        });
    }

    /// <summary>The page whose point is nearest to <paramref name="position"/>; a tie keeps the lower page, no pages give 0.</summary>
    public static int FindNearest(float position, float[] points)
    {
        int best = 0;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            float distance = MathF.Abs(points[i] - position);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>
    /// Where a quick swipe goes: the first page beyond <paramref name="position"/> in the swipe's
    /// <paramref name="direction"/>, unless the view is still within a fifth of a page of the current
    /// page or its neighbour. Needs two pages or more.
    /// </summary>
    public static int SwipeTarget(float position, float[] points, int current, int direction)
    {
        float threshold = (points[1] - points[0]) * 0.2f;
        int fallback = direction == 1 ? points.Length - 1 : 0;
        if (current < 0) return fallback;
        for (int i = current; i >= 0 && i < points.Length; i += direction)
        {
            if (Math.Abs(i - current) <= 1 && MathF.Abs(points[i] - position) < threshold) return i;
            if (direction == 1 && points[i] > position) return i;
            if (direction == -1 && points[i] < position) return i;
        }
        return fallback;
    }

    public void NextPage() => MoveToPage(index + 1);

    public void PreviousPage() => MoveToPage(index - 1);

    // a swipe that is a drag of this view has been handled by the drag already
    private bool DraggedJustNow => (scroll != null && scroll.IsDragging) || (long)Time.frameCount - _lastDragFrame <= 1;

    private void OnSwipeLeft(object? sender, EventArgs args)
    {
        if (!DraggedJustNow) NextPage();
    }

    private void OnSwipeRight(object? sender, EventArgs args)
    {
        if (!DraggedJustNow) PreviousPage();
    }

    /// <summary>Glides to a page and switches the shop panels with it.</summary>
    public void MoveToPage(int pageIndex)
    {
        index = Math.Clamp(pageIndex, 0, Math.Max(0, screens - 1));
        lerp = true;
        target = index < points.Length ? points[index] : 0;
        UpdateIndicators();
        if (index != 0)
        {
            PetShop?.SetActive(false);
            PlayerShop?.SetActive(true);
        }
        else
        {
            PetShop?.SetActive(true);
            PlayerShop?.SetActive(false);
        }
        onPageChanged?.Invoke(index);
        if (scaleItem.enabled) StartScale(immediate: false);
    }

    /// <summary>Jumps to a page at once; the shop panels stay as they are.</summary>
    public void SetPage(int pageIndex)
    {
        index = Math.Clamp(pageIndex, 0, Math.Max(0, screens - 1));
        target = index < points.Length ? points[index] : 0;
        Position = target;
        UpdateIndicators();
        onPageChanged?.Invoke(index);
        if (scaleItem.enabled) StartScale(immediate: true);
    }

    private void UpdateIndicators()
    {
        for (int i = 0; i < indicators.Length; i++)
            if (!Objects.IsGone(indicators[i])) indicators[i]!.SetActive(i == index);
        if (tabName != null && index < tabNamePrefix.Length) tabName.text = tabNamePrefix[index];
        // the next button is off on the third page, however many pages follow
        if (index != 0)
        {
            if (preButton != null) preButton.interactable = true;
            if (nextbutton != null) nextbutton.interactable = index != 2;
        }
        else
        {
            if (preButton != null) preButton.interactable = false;
            if (nextbutton != null) nextbutton.interactable = true;
        }
    }

    private void StartScale(bool immediate)
    {
        var pages = scroll?.content?.gameObject.Children;
        if (pages == null) return;
        if (_scaleFrom.Length != pages.Count) _scaleFrom = new Vector3[pages.Count];
        for (int j = 0; j < pages.Count; j++)
        {
            _scaleFrom[j] = pages[j].transform.localScale;
            if (immediate) pages[j].transform.localScale = ScaleTarget(j);
        }
        _scaleStart = immediate ? float.NegativeInfinity : Time.time;
    }

    private Vector3 ScaleTarget(int page) => new(page == index ? scaleItem.scaleTo : scaleItem.scaleNormal);

    private void AnimateScale()
    {
        if (float.IsNegativeInfinity(_scaleStart)) return;
        var pages = scroll?.content?.gameObject.Children;
        if (pages == null) return;
        float t = scaleItem.time <= 0 ? 1 : Math.Clamp((Time.time - _scaleStart) / scaleItem.time, 0f, 1f);
        for (int j = 0; j < pages.Count && j < _scaleFrom.Length; j++)
            pages[j].transform.localScale = Vector3.Lerp(_scaleFrom[j], ScaleTarget(j), t);
        if (t >= 1) _scaleStart = float.NegativeInfinity;
    }
}
