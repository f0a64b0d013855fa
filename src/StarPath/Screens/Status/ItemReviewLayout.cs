using System.Numerics;
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Core.Reports;
using StarPath.Screens.Kit;
using StarPath.Ui;

namespace StarPath.Screens.Status;

/// <summary>
/// Lays out a screen that scores an item: for an item with a touch exercise, the scoring form moves to
/// the left and the column of the strokes (replay above, measures below) shows on the right; for any
/// other item the column is hidden, its controls leave the Tab order, and the screen keeps the design
/// centred as the other therapist screens do.
/// </summary>
public class ItemReviewLayout : Component
{
    /// <summary>
    /// What moves with the form for an exercise item: each is anchored to the left edge where it stood on
    /// the reference canvas, then moved by <see cref="formShift"/>, so that the column beside it (anchored
    /// to the left too) keeps its place on any window width.
    /// </summary>
    public RectTransform[] formParts = Array.Empty<RectTransform>();
    public float formShift;
    public SceneObject? strokesColumn;
    /// <summary>The column's controls in the screen's Tab order, removed for an item without an exercise.</summary>
    public Selectable[] strokesControls = Array.Empty<Selectable>();
    public bool exercise;
    /// <summary>Height of the measures' card: its title and seven lines in each of its two columns.</summary>
    public const float MeasuresHeight = 184;

    protected override void Start()
    {
        var holder = GetComponentInParent<ItemDataHolder>(includeInactive: true);
        int number = holder?.patientData?.sessions is { } s && holder.sessionIndex >= 0 && holder.sessionIndex < s.Length ? holder.itemIndex + 1 : 0;
        exercise = SessionReport.ExerciseItems.Contains(number);
        strokesColumn?.SetActive(exercise);
        if (exercise)
        {
            foreach (var r in formParts)
            {
                float ax = r.anchorMin.X;
                r.anchorMin = new Vector2(0, r.anchorMin.Y);
                r.anchorMax = new Vector2(r.anchorMax.X - ax, r.anchorMax.Y);
                r.anchoredPosition += new Vector2(ax * Theme.ReferenceWidth + formShift, 0);
            }
            return;
        }
        // without the column nothing takes a wider window's room: the design stays centred, header and all
        if (GetComponent<KitDesignFrame>() == null && sceneObject.Find("Background") is { } background)
            KitDesignFrame.Add(sceneObject, background.rectTransform);
        var keys = GetComponent<KitKeys>() ?? GetComponentInParent<KitKeys>();
        if (keys == null) return;
        var kept = keys.order.Where(c => Array.IndexOf(strokesControls, c) < 0).ToArray<Selectable?>();
        keys.Order(kept);
        if (keys.focusFirst && world.ui.focused is Selectable f && Array.IndexOf(strokesControls, f) >= 0) keys.FocusFirst();
    }

    /// <summary>
    /// The column "StrokesColumn", stretched over its parent with the given insets (so that it takes the
    /// room the window gives): the replay "StrokeReplay" above the measures "StrokeMetrics" in two
    /// columns, <paramref name="measuresHeight"/> high, at its bottom.
    /// </summary>
    public static (UiBuilder column, StrokeReplayPanel replay) Column(UiBuilder parent, float left, float bottom, float right, float top, float measuresHeight = MeasuresHeight)
    {
        var column = parent.Child("StrokesColumn").Stretch(left, bottom, right, top);
        // built at the reference size, then stretched: the panels lay themselves out from their edges
        float width = Theme.ReferenceWidth - left - right, height = Theme.ReferenceHeight - top - bottom;
        var replay = StrokeReplayPanel.Build(column, "StrokeReplay", width, height - measuresHeight - Theme.GapSmall).Stretch(0, measuresHeight + Theme.GapSmall, 0, 0);
        StrokeMetricsPanel.Build(column, "StrokeMetrics", width, measuresHeight, columns: 2)
            .Anchors(new(0, 0), new(1, 0)).Pivot(0.5f, 0).Pos(0, 0).Size(0, measuresHeight);
        return (column, replay.Get<StrokeReplayPanel>());
    }

    /// <summary>The replay's controls in Tab order: play, the bar, the paces, the speed colouring.</summary>
    public static Selectable[] Controls(StrokeReplayPanel replay)
    {
        var list = new List<Selectable>();
        if (replay.playButton != null) list.Add(replay.playButton);
        if (replay.scrubBar != null) list.Add(replay.scrubBar);
        list.AddRange(replay.speedToggles);
        if (replay.speedColourToggle != null) list.Add(replay.speedColourToggle);
        return list.ToArray();
    }
}
