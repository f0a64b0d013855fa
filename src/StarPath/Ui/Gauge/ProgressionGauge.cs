using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace StarPath.Ui;

/// <summary>The colours of a gauge and its steps.</summary>
public record struct ColorScheme(
    Color barBackgroundColor,
    Color defaultBgColor,
    Color finishedBgColor,
    Color defaultTextColor,
    Color finishedTextColor);

/// <summary>One numbered step of the gauge: item <see cref="index"/> shown as index + 1.</summary>
public class ProgressionStep : Component
{
    public int index;
    public bool finished;
    public float alpha = 1;
    public Text? text;
    public Image? background;
    public ColorScheme colorScheme;
    OpacityGroup? group;

    protected override void Start() => group = GetComponent<OpacityGroup>();

    protected override void Update()
    {
        if (background != null) background.color = finished ? colorScheme.finishedBgColor : colorScheme.defaultBgColor;
        if (text != null)
        {
            text.color = finished ? colorScheme.finishedTextColor : colorScheme.defaultTextColor;
            text.text = (index + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (group != null) group.alpha = alpha;
    }
}

/// <summary>
/// The strip of numbered steps, one per activated item of the session: finished steps, a bar up to
/// the first unfinished one, a scroll that centres the selected step, ellipsis marks when steps are
/// pushed beyond the ends, and a turning marker on the selected step.
/// </summary>
public class ProgressionGauge : Component
{
    public SceneObject? container;
    public Template? pointTemplate;
    public int visiblePoints = 5;
    public float positionRatio;
    public readonly List<ProgressionStep> points = new();
    public RectTransform? ownRect;
    public float firstLastOffset = 200;
    public float targetPosition;
    public float startPosition;
    public float transitionDuration = 0.5f;
    public float transitionTime;
    public SceneObject? selectionMarker;
    public ColorScheme[] colorSchemes = Array.Empty<ColorScheme>();
    public int currentColorScheme;
    public int targetBarProgression;
    public float barProgression;
    public RectTransform? barContent;
    public float barSpeed = 2;
    public Image? leftSuspensionPoints;
    public Image? rightSuspensionPoints;
    public float rotationSpeed = 20;
    public Vector2 selectionMarkerOffset;

    // what the screens asked of the gauge before it started (a screen that shows the gauge and selects
    // its item in the same frame comes first): applied once the steps exist, instead of being lost
    bool started;
    int? schemeBeforeStart, selectedBeforeStart;

    protected override void Start()
    {
        transitionTime = transitionDuration;
        ownRect = sceneObject.rectTransformOrNull;
        var session = GetComponentInParent<SessionDataHolder>(includeInactive: true)?.GetSessionData();
        if (session != null && pointTemplate != null)
        {
            for (int i = 0; i < session.items.Length; i++)
            {
                var item = session.items[i];
                if (!item.activated) continue;
                var step = world.Instantiate(pointTemplate, container ?? sceneObject).GetComponent<ProgressionStep>()
                    ?? throw new InvalidOperationException($"step template '{pointTemplate.name}' has no ProgressionStep");
                step.index = i;
                step.finished = item.finished;
                points.Add(step);
            }
        }
        targetBarProgression = FirstUnfinished();
        barProgression = targetBarProgression;
        started = true;
        SelectColorScheme(schemeBeforeStart ?? 0);
        if (selectionMarker?.rectTransformOrNull is { } marker) selectionMarkerOffset = marker.localPosition;
        if (selectedBeforeStart is int asked) SelectStep(asked);
    }

    int FirstUnfinished()
    {
        for (int k = 0; k < points.Count; k++)
            if (!points[k].finished) return k;
        return points.Count;
    }

    /// <summary>Position in <see cref="points"/> of the step of an item; step 0 when no step has it.</summary>
    int PositionOf(int itemIndex)
    {
        for (int k = 0; k < points.Count; k++)
            if (points[k].index == itemIndex) return k;
        return 0;
    }

    public void SelectColorScheme(int index)
    {
        if (index < 0 || index >= colorSchemes.Length) return;
        if (!started) schemeBeforeStart = index;
        var scheme = colorSchemes[index];
        var image = GetComponent<Image>();
        if (image != null) image.color = scheme.barBackgroundColor;
        currentColorScheme = index;
        foreach (var step in points) step.colorScheme = scheme;
    }

    public void SelectStep(int itemIndex)
    {
        if (!started)
        {
            selectedBeforeStart = itemIndex;
            return;
        }
        CenterOnStep(itemIndex);
        if (selectionMarker == null || points.Count == 0) return;
        int k = PositionOf(itemIndex);
        var markerImage = selectionMarker.GetComponent<Image>();
        if (markerImage != null && currentColorScheme < colorSchemes.Length)
            markerImage.color = colorSchemes[currentColorScheme].defaultBgColor;
        selectionMarker.SetParent(points[k].sceneObject);
        // first among the step's children: drawn before its disc and number, which stay readable
        selectionMarker.SetAsFirstSibling();
        if (selectionMarker.rectTransformOrNull is { } marker) marker.localPosition = selectionMarkerOffset;
        selectionMarker.SetActive(true);
    }

    public void CenterOnStep(int itemIndex)
    {
        targetPosition = PositionOf(itemIndex);
        startPosition = positionRatio;
        transitionTime = 0;
    }

    public void ValidateStep(int itemIndex)
    {
        if (points.Count == 0) return;
        int k = PositionOf(itemIndex);
        points[k].finished = true;
        if (k != targetBarProgression) return;
        while (targetBarProgression < points.Count && points[targetBarProgression].finished) targetBarProgression++;
    }

    public void UnselectStep()
    {
        selectedBeforeStart = null;
        selectionMarker?.SetActive(false);
    }

    /// <summary>Limits to a range testing the lower bound first (a range whose ends cross gives the upper end).</summary>
    static float Clamp(float v, float min, float max)
    {
        if (v < min) return min;
        if (v > max) return max;
        return v;
    }

    static float Clamp01(float v) => Clamp(v, 0, 1);

    protected override void Update()
    {
        float dt = clock.deltaTime;
        if (selectionMarker?.rectTransformOrNull is { } marker) marker.rotation += rotationSpeed * dt;

        if (barProgression < targetBarProgression) barProgression += dt * barSpeed;
        if (barProgression > targetBarProgression) barProgression = targetBarProgression;

        if (transitionTime < transitionDuration)
        {
            transitionTime = Math.Min(transitionTime + dt, transitionDuration);
            float t = transitionDuration > 0 ? Clamp01(transitionTime / transitionDuration) : 1;
            positionRatio = startPosition + (targetPosition - startPosition) * t;
        }
        Layout();
    }

    /// <summary>Places the steps, the ellipses and the bar for the current scroll position.</summary>
    public void Layout()
    {
        float W = ownRect?.rect.width ?? 0;
        int V = Math.Max(2, visiblePoints);
        int N = points.Count;
        float s = W / (V - 1);
        int h = (V + 1) / 2;
        float F = firstLastOffset;
        float E = s * (N - h) - W / 2;
        float o = ClampOffset(s * (positionRatio - h + 1), E);

        if (drawnX.Length < N) drawnX = new float[Math.Max(N, 2 * drawnX.Length)];
        for (int k = 0; k < N; k++)
        {
            var step = points[k];
            float x = s * k - o;
            float p;
            if (k == 0)
            {
                p = Clamp(x, -F, 0);
                SetEllipsis(leftSuspensionPoints, F > 0 ? Clamp01(p / -F) : 0);
                step.alpha = 1;
            }
            else if (k == N - 1)
            {
                p = Clamp(x, W, W + F);
                SetEllipsis(rightSuspensionPoints, F > 0 ? Clamp01((p - W) / F) : 0);
                step.alpha = 1;
            }
            else
            {
                float overshoot = Math.Max(0, Math.Max(-s / 4 - x, x - W - s / 4));
                step.alpha = s > 0 ? 1 - 2 * overshoot / s : 1;
                p = Clamp(x, 0, W);
            }
            drawnX[k] = p;
            var r = step.sceneObject.rectTransformOrNull;
            if (r == null) continue;
            r.anchorMin = r.anchorMax = new Vector2(0, 0.5f);
            r.anchoredPosition = new Vector2(p, 0);
        }

        if (barContent != null)
        {
            // without steps the bar is empty (the offset clamps below would otherwise give it a length)
            float b = N == 0 ? 0 : Clamp(s * barProgression, 0, s * (N - 1)) - ClampOffset(o, E);
            // with fewer steps than the gauge spans (E negative) the strip is not one piece: the first
            // step stays at the left end, the last at the right end. Clamping the offset once more
            // there gave the bar a length of its own (an offset of 0 became E): past the first unfinished
            // step, with nothing finished. The bar then ends where the step it reaches is drawn.
            if (N > 0 && E < 0) b = DrawnAt(Clamp(barProgression, 0, N - 1), N);
            barContent.sizeDelta = new Vector2(Clamp(b, 0, s * (V - 1)), 0);
        }
    }

    // where each step was placed by the last layout, for the bar
    float[] drawnX = new float[8];

    /// <summary>The placed position at a fractional step position, between the two steps around it.</summary>
    float DrawnAt(float position, int n)
    {
        int k = Math.Min((int)position, n - 1);
        if (k >= n - 1) return drawnX[n - 1];
        return drawnX[k] + (drawnX[k + 1] - drawnX[k]) * (position - k);
    }

    // the lower bound is tested first: with few steps (E negative) an offset of 0 or more becomes E
    static float ClampOffset(float o, float E)
    {
        if (o < 0) return 0;
        if (o > E) return E;
        return o;
    }

    static void SetEllipsis(Image? image, float opacity)
    {
        if (image != null) image.color = Color.white.WithAlpha(opacity);
    }
}

/// <summary>Shows or hides the in-game menu's gauge when its screen first becomes active.</summary>
public class ProgressionGaugeController : Component
{
    public bool visibility;
    bool done;

    /// <summary>
    /// Set by the in-game menu controller while it exists: shows or hides its progression gauge.
    /// </summary>
    public static Action<bool>? setProgressionGaugeVisibility;

    protected override void OnEnable()
    {
        if (done) return;
        done = true;
        var set = setProgressionGaugeVisibility;
        // a menu controller of another world (a test beside this one) is not this screen's menu
        if (set?.Target is Component menu && (menu.isDestroyed || !ReferenceEquals(menu.world, world))) return;
        set?.Invoke(visibility);
    }
}
