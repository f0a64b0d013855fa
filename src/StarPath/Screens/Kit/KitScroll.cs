using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens.Kit;

/// <summary>The therapist side's scroll bar: a thin rounded track with a handle, beside a scroll view.</summary>
public static class KitScroll
{
    public const float BarWidth = 8;

    /// <summary>
    /// A vertical scroll bar for <paramref name="view"/>, built in <paramref name="parent"/> (placed by the
    /// caller): the handle shows the part of the list in view and drags it; the bar shows only while
    /// the content is taller than the view.
    /// </summary>
    public static UiBuilder KitScrollbar(this UiBuilder parent, string name, ScrollView view, float height) => parent.Building(() =>
    {
        var bar = parent.Child(name).Size(BarWidth, height);
        var track = bar.obj.AddComponent<RoundedBox>();
        track.color = T.cardAlternate;
        track.cornerRadius = BarWidth / 2;
        var area = bar.Child("Area").Stretch();
        var handle = area.Child("Handle").Stretch();
        var box = handle.obj.AddComponent<RoundedBox>();
        box.color = T.inkMuted.WithAlpha(0.7f);
        box.cornerRadius = BarWidth / 2;
        var scrollbar = bar.obj.AddComponent<Scrollbar>();
        scrollbar.handleRect = handle.rect;
        scrollbar.direction = SliderDirection.BottomToTop;
        scrollbar.targetGraphic = box;
        scrollbar.SetValueWithoutNotify(1);
        view.verticalScrollbar = scrollbar;
        bar.obj.AddComponent<ShownWhileOverflowing>().view = view;
        return bar;
    });
}

/// <summary>Shows its object (a scroll bar) only while the view's content is taller than the view.</summary>
public class ShownWhileOverflowing : Component
{
    public ScrollView? view;
    Graphic[] graphics = Array.Empty<Graphic>();

    protected override void Start() => graphics = sceneObject.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();

    protected override void LateUpdate()
    {
        if (view?.content == null) return;
        var viewport = view.viewport ?? view.sceneObject.rectTransform;
        bool overflows = view.content.rect.height > viewport.rect.height + 0.5f;
        // the bar keeps its place and only stops drawing and taking touches, so that it comes back at once
        foreach (var g in graphics)
        {
            g.enabled = overflows;
            g.raycastTarget = overflows;
        }
    }
}

/// <summary>
/// The page keys on a scrolled view while it is shown: Page Down and Page Up move it by most of its
/// height, Home and End to its start and its end. A focused text field keeps them for its caret.
/// </summary>
public class ScrollKeys : Component
{
    public ScrollView? view;
    /// <summary>A page moves by this share of the view's height (here and in a document), so that a line of the last view stays in sight.</summary>
    public const float PageShare = 0.9f;

    protected override void Update()
    {
        if (view?.content == null || world.ui.focused is InputField) return;
        var input = world.input;
        float room = view.content.rect.height - view.viewBounds.height;
        if (room <= 0) return;
        float page = view.viewBounds.height * PageShare / room;
        // the vertical position is 1 at the top
        float at = view.verticalNormalizedPosition;
        if (input.GetKeyDown(Key.PageDown)) at -= page;
        else if (input.GetKeyDown(Key.PageUp)) at += page;
        else if (input.GetKeyDown(Key.Home)) at = 1;
        else if (input.GetKeyDown(Key.End)) at = 0;
        else return;
        view.StopMovement();
        view.verticalNormalizedPosition = Math.Clamp(at, 0, 1);
    }
}
