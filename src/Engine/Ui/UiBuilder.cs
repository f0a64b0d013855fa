using System.Numerics;
using Engine.Media;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// Builds interface trees in code readably. A builder stands for one object; the element methods
/// create a child and return its builder, the setters change this object and return it:
/// <code>
/// var ui = new UiBuilder(world);
/// var layer = ui.Layer("Main");
/// var panel = layer.Panel("Panel", Color.gray).Stretch(20, 20, 20, 20);
/// panel.Image("Icon").Anchor(0.5f, 1).Pivot(0.5f, 1).Size(64, 64).Pos(0, -10);
/// </code>
/// Building outside a template works as inside one: every element method (here and in the widget
/// builders) configures its components before their creation logic (Awake, OnEnable) runs, and
/// <see cref="Add{T}"/> runs its init first. Configuration made afterwards through the returned builder
/// (setters, <see cref="Get{T}"/>) comes after the creation logic when outside a template; to configure
/// a whole tree before any of it is created, build it inside <see cref="World.Build"/> or a template.
/// </summary>
public sealed class UiBuilder
{
    public readonly World world;
    readonly SceneObject? node;

    /// <summary>A builder at the scene root (only layers and plain objects go there).</summary>
    public UiBuilder(World world) => this.world = world;

    /// <summary>A builder for an existing object (for example a template's root).</summary>
    public UiBuilder(SceneObject obj)
    {
        world = obj.world;
        node = obj;
    }

    public SceneObject obj => node ?? throw new InvalidOperationException("the scene root builder has no object");
    public RectTransform rect => obj.rectTransform;
    public static implicit operator SceneObject(UiBuilder b) => b.obj;

    // ---- elements (return the child's builder) ----

    /// <summary>A screen-space root layer (placed under this object, or at the scene root).</summary>
    public UiBuilder Layer(string name, int sortingOrder = 0, float scaleFactor = 1f) => Building(() =>
    {
        var o = world.CreateObject(name, node);
        o.AddComponent<RectTransform>();
        var layer = o.AddComponent<InterfaceLayer>();
        layer.sortingOrder = sortingOrder;
        layer.scaleFactor = scaleFactor;
        return new UiBuilder(o);
    });

    /// <summary>An empty rectangle (a container), 100 × 100 at the parent's centre.</summary>
    public UiBuilder Child(string name)
    {
        var o = world.CreateObject(name, node);
        o.AddComponent<RectTransform>();
        return new UiBuilder(o);
    }

    /// <summary>A rectangle stretched over the parent, with a plain colour when given.</summary>
    public UiBuilder Panel(string name, Color? color = null) => Building(() =>
    {
        var b = Child(name);
        b.rect.Stretch();
        if (color is { } c) b.obj.AddComponent<Image>().color = c;
        return b;
    });

    public UiBuilder Image(string name, Sprite? sprite = null, Color? color = null) => Building(() =>
    {
        var b = Child(name);
        var img = b.obj.AddComponent<Image>();
        img.sprite = sprite;
        if (color is { } c) img.color = c;
        if (sprite != null) b.rect.sizeDelta = new Vector2(sprite.width, sprite.height);
        return b;
    });

    public UiBuilder Text(string name, string text, float fontSize = 24, TextAlignment alignment = TextAlignment.TopLeft, Color? color = null) => Building(() =>
    {
        var b = Child(name);
        var t = b.obj.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        if (color is { } c) t.color = c;
        return b;
    });

    /// <summary>
    /// Runs an element's construction as one build: the creation logic of the components it adds runs
    /// once they are configured (at once inside a template, which waits for the whole subtree anyway).
    /// </summary>
    public UiBuilder Building(Func<UiBuilder> construct)
    {
        UiBuilder? made = null;
        world.Build(() => made = construct());
        return made!;
    }

    // ---- setters of this object (return this builder) ----

    public UiBuilder Anchors(Vector2 min, Vector2 max)
    {
        rect.anchorMin = min;
        rect.anchorMax = max;
        return this;
    }

    /// <summary>A point anchor at fractions of the parent (0,0 bottom-left, 1,1 top-right).</summary>
    public UiBuilder Anchor(float x, float y) => Anchors(new(x, y), new(x, y));

    public UiBuilder Pivot(float x, float y)
    {
        rect.pivot = new(x, y);
        return this;
    }

    public UiBuilder Pos(float x, float y)
    {
        rect.anchoredPosition = new(x, y);
        return this;
    }

    public UiBuilder Size(float width, float height)
    {
        rect.sizeDelta = new(width, height);
        return this;
    }

    public UiBuilder Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rect.Stretch(left, bottom, right, top);
        return this;
    }

    public UiBuilder Rotate(float degrees)
    {
        rect.rotation = degrees;
        return this;
    }

    public UiBuilder Scale(float x, float y)
    {
        rect.localScale = new(x, y);
        return this;
    }

    public UiBuilder Active(bool active)
    {
        obj.SetActive(active);
        return this;
    }

    /// <summary>
    /// Adds a component to this object; <paramref name="init"/> configures it before its creation logic
    /// (Awake, OnEnable) runs, inside or outside a template.
    /// </summary>
    public UiBuilder Add<T>(Action<T>? init = null) where T : Component, new()
    {
        obj.AddComponent(init);
        return this;
    }

    public T Get<T>() where T : class => obj.GetComponent<T>() ?? throw new InvalidOperationException($"'{obj.name}' has no {typeof(T).Name}");

    /// <summary>Runs a body on this builder (to nest children in one expression).</summary>
    public UiBuilder With(Action<UiBuilder> body)
    {
        body(this);
        return this;
    }
}
