using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace StarPath.Ui;

/// <summary>
/// Sets the scale of an interface layer so that the interface keeps its layout across screen sizes
/// and densities: a constant pixel size, a scale with the screen size, or a constant physical size
/// from the display's reported density.
/// </summary>
public class CustomCanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }
    public enum Unit { Centimeters = 0, Millimeters = 1, Inches = 2, Points = 3, Picas = 4 }

    public ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    public float m_ReferencePixelsPerUnit = 100;
    public float m_ScaleFactor = 1;
    public Vector2 m_ReferenceResolution = new(800, 600);
    public ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float m_MatchWidthOrHeight;
    public const float kLogBase = 2;

    /// <summary>
    /// The application's scaling on <paramref name="layer"/>: scaled with the screen size from the reference
    /// resolution of the design (1280 × 800), expanding: the whole design fits on any screen, and a
    /// screen of other proportions gives room to spare on one side. (Half width and half height, the
    /// layer was narrower than the design on a 4:3 tablet, 1169 units at 1024 × 768, and the screens'
    /// right edges were cut off.)
    /// </summary>
    public static CustomCanvasScaler AddReferenceScaler(SceneObject layer)
    {
        var scaler = layer.AddComponent<CustomCanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(Theme.ReferenceWidth, Theme.ReferenceHeight);
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        // an enabled scaler set its factor in OnEnable, in the default mode: the layer would be laid out
        // and drawn at the design's size in its first frame, and scaled only in the next one
        scaler.Handle();
        return scaler;
    }

    /// <summary>The scale factor the reference scaling gives a screen of this size (pixels per design unit).</summary>
    public static float ReferenceFactor(Vector2 screen) =>
        ExpandFactor(screen, new Vector2(Theme.ReferenceWidth, Theme.ReferenceHeight));

    static float ExpandFactor(Vector2 screen, Vector2 reference) => Math.Min(screen.X / reference.X, screen.Y / reference.Y);

    /// <summary>
    /// Makes <paramref name="root"/> a screen of its own at the scene root: a rectangle on an interface layer
    /// of the given sorting order, with the reference scaling.
    /// </summary>
    public static void MakeRootLayer(SceneObject root, int sortingOrder)
    {
        root.AddComponent<RectTransform>();
        root.AddComponent<InterfaceLayer>().sortingOrder = sortingOrder;
        AddReferenceScaler(root);
    }
    public Unit m_PhysicalUnit = Unit.Points;
    public float m_FallbackScreenDPI = 96;
    public float m_DefaultSpriteDPI = 96;
    public float m_DynamicPixelsPerUnit = 1;
    public InterfaceLayer? m_Canvas;
    public float m_PrevScaleFactor = 1;
    public float m_PrevReferencePixelsPerUnit = 100;

    static readonly float[] unitFactors = { 2.54f, 25.4f, 1.0f, 72.0f, 6.0f };

    public ScaleMode uiScaleMode { get => m_UiScaleMode; set => m_UiScaleMode = value; }
    public float referencePixelsPerUnit { get => m_ReferencePixelsPerUnit; set => m_ReferencePixelsPerUnit = value; }
    public float scaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = value; }
    public Vector2 referenceResolution { get => m_ReferenceResolution; set => m_ReferenceResolution = value; }
    public ScreenMatchMode screenMatchMode { get => m_ScreenMatchMode; set => m_ScreenMatchMode = value; }
    public float matchWidthOrHeight { get => m_MatchWidthOrHeight; set => m_MatchWidthOrHeight = value; }
    public Unit physicalUnit { get => m_PhysicalUnit; set => m_PhysicalUnit = value; }
    public float fallbackScreenDPI { get => m_FallbackScreenDPI; set => m_FallbackScreenDPI = value; }
    public float defaultSpriteDPI { get => m_DefaultSpriteDPI; set => m_DefaultSpriteDPI = value; }
    public float dynamicPixelsPerUnit { get => m_DynamicPixelsPerUnit; set => m_DynamicPixelsPerUnit = value; }

    /// <summary>
    /// The display's density: the mean of its horizontal and vertical dots per inch as the platform
    /// reports them for the display the window is on (0 when unknown).
    /// </summary>
    public float screenDpi
    {
        get
        {
            var d = world.backend.platform.displayDpi;
            return (d.X + d.Y) / 2;
        }
    }

    /// <summary>Interface layers of this engine are all drawn in screen space.</summary>
    protected virtual bool rendersInWorldSpace => false;

    protected override void OnEnable()
    {
        m_Canvas = GetComponent<InterfaceLayer>();
        Handle();
    }

    protected override void Update() => Handle();

    protected override void OnDisable()
    {
        SetScaleFactor(1);
        SetReferencePixelsPerUnit(100);
    }

    public virtual void Handle()
    {
        if (m_Canvas == null || m_Canvas.isNested) return;
        if (rendersInWorldSpace)
        {
            HandleWorldCanvas();
            return;
        }
        switch (m_UiScaleMode)
        {
            case ScaleMode.ConstantPixelSize: HandleConstantPixelSize(); break;
            case ScaleMode.ScaleWithScreenSize: HandleScaleWithScreenSize(); break;
            case ScaleMode.ConstantPhysicalSize: HandleConstantPhysicalSize(); break;
        }
    }

    public virtual void HandleWorldCanvas()
    {
        SetScaleFactor(m_DynamicPixelsPerUnit);
        SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
    }

    public virtual void HandleConstantPixelSize()
    {
        SetScaleFactor(m_ScaleFactor);
        SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
    }

    public virtual void HandleScaleWithScreenSize()
    {
        var screen = world.screenSize;
        float factor;
        switch (m_ScreenMatchMode)
        {
            case ScreenMatchMode.MatchWidthOrHeight:
                float a = MathF.Log(screen.X / m_ReferenceResolution.X, kLogBase);
                float b = MathF.Log(screen.Y / m_ReferenceResolution.Y, kLogBase);
                float t = Math.Clamp(m_MatchWidthOrHeight, 0, 1);
                factor = MathF.Pow(kLogBase, a + (b - a) * t);
                break;
            case ScreenMatchMode.Expand:
                factor = ExpandFactor(screen, m_ReferenceResolution);
                break;
            case ScreenMatchMode.Shrink:
                factor = Math.Max(screen.X / m_ReferenceResolution.X, screen.Y / m_ReferenceResolution.Y);
                break;
            default:
                factor = 0;
                break;
        }
        SetScaleFactor(factor);
        SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
    }

    public virtual void HandleConstantPhysicalSize()
    {
        float dpi = screenDpi;
        if (dpi == 0) dpi = m_FallbackScreenDPI;
        float f = UnitFactor(m_PhysicalUnit);
        SetScaleFactor(dpi / f);
        SetReferencePixelsPerUnit(f * m_ReferencePixelsPerUnit / m_DefaultSpriteDPI);
    }

    static float UnitFactor(Unit unit) => (int)unit is >= 0 and < 5 ? unitFactors[(int)unit] : 1;

    protected void SetScaleFactor(float factor)
    {
        if (factor == m_PrevScaleFactor) return;
        if (m_Canvas != null) m_Canvas.scaleFactor = factor;
        m_PrevScaleFactor = factor;
    }

    protected void SetReferencePixelsPerUnit(float pixelsPerUnit)
    {
        if (pixelsPerUnit == m_PrevReferencePixelsPerUnit) return;
        if (m_Canvas != null) m_Canvas.referencePixelsPerUnit = pixelsPerUnit;
        m_PrevReferencePixelsPerUnit = pixelsPerUnit;
    }
}

/// <summary>Shows the engine's density, the screen size and the display's reported density: 213(1280*800) 213.5.</summary>
public class DPIDisplay : Component
{
    public Text? text;

    protected override void Awake() => text ??= GetComponent<Text>();

    protected override void Update()
    {
        if (text == null) return;
        var platform = world.backend.platform;
        var size = world.screenSize;
        var d = platform.displayDpi;
        var c = CultureInfo.InvariantCulture;
        text.text = platform.dpi.ToString(c) + "(" + ((int)size.X).ToString(c) + "*" + ((int)size.Y).ToString(c) + ") "
            + ((d.X + d.Y) / 2).ToString(c);
    }
}

/// <summary>Shows the device model name.</summary>
public class DeviceNameDisplay : Component
{
    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = world.backend.platform.deviceModel;
    }
}
