using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace StarPath.Desktop.Gallery;

/// <summary>
/// A page of the interface toolkit's parts, to look at them in a real window: text alignments and
/// styles, accented French text in both fonts, an opacity fade, a radial fill, a clipped moving text,
/// a line drawer, and glyph probes at fixed places for the window test.
/// </summary>
public static class WidgetGallery
{
    public const string frenchSample = "Élève à l'école : ça ira très bien, garçon ! Œuvre, déjà…";

    static readonly Color ink = new(0.12f, 0.14f, 0.2f);
    static readonly Color cell = new(0.82f, 0.86f, 0.92f);
    static readonly Color accent = new(0.2f, 0.45f, 0.85f);

    public static SceneObject Build(World world)
    {
        var ui = new UiBuilder(world);
        var layer = ui.Layer("Gallery").Add<GalleryScaler>();
        var page = layer.Panel("Page", GalleryLayout.background);

        Place(page.Text("Title", "StarPath — galerie de l'interface", 34, TextAlignment.MiddleCenter, ink), GalleryLayout.title)
            .Get<Text>().text = "<b>StarPath</b> — galerie de l'interface";

        // alignments: a 3 × 3 grid of cells, each with its text placed as its name says
        Place(page.Text("AlignmentsLabel", "Alignements", 22, TextAlignment.BottomLeft, ink), new Rect(30, 665, 400, 30));
        string[] rows = { "Top", "Middle", "Bottom" }, cols = { "Left", "Center", "Right" };
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
            {
                var box = Place(page.Child($"Cell{rows[r]}{cols[c]}").Add<Image>(i => i.color = cell), GalleryLayout.AlignmentCell(r, c));
                var align = Enum.Parse<TextAlignment>(rows[r] + cols[c]);
                box.Text("Label", $"{rows[r]}\n{cols[c]}", 16, align, ink).Stretch(6, 4, 6, 4);
            }

        // texts: accented French in both fonts, styles, wrapping
        Place(page.Text("FrenchUi", frenchSample, 22, TextAlignment.TopLeft, ink), new Rect(30, 250, 400, 70));
        var child = Place(page.Text("FrenchChild", frenchSample, 24, TextAlignment.TopLeft, ink), new Rect(30, 160, 400, 80));
        child.Get<Text>().font = Fonts.child;
        Place(page.Text("Styles", "<b>Gras</b>, <i>italique</i>, <b><i>les deux</i></b>, <u>souligné</u>, <color=#c83c3c>couleur</color>, <size=30>grand</size>.", 20, TextAlignment.TopLeft, ink),
            new Rect(30, 60, 400, 90));
        Place(page.Text("Justified", "Un texte justifié se répartit sur toute la largeur de sa boîte, ligne après ligne, sauf la dernière.", 18, TextAlignment.TopJustified, ink),
            new Rect(470, 60, 380, 90));

        // an opacity fade over a panel with a text
        var fade = Place(page.Child("Fade").Add<OpacityGroup>().Add<FadeLoop>(), new Rect(470, 560, 180, 110));
        fade.Panel("FadePanel", accent);
        fade.Text("FadeText", "Fondu", 26, TextAlignment.MiddleCenter, Color.white).Stretch();

        // a radial fill sweeping round
        var fill = Place(page.Child("RadialFill").Add<Image>(i =>
        {
            i.color = new Color(0.95f, 0.6f, 0.15f);
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Radial360;
            i.fillOrigin = Image.OriginTop;
            i.fillAmount = 0.7f;
        }).Add<FillLoop>(), new Rect(680, 560, 110, 110));

        // rounded boxes: filled, filled with a border, border alone
        Place(page.Child("RoundedFill").Add<RoundedBox>(b => { b.color = accent; b.cornerRadius = 8; }), new Rect(810, 630, 120, 44));
        Place(page.Child("RoundedBorder").Add<RoundedBox>(b => { b.color = Color.white; b.cornerRadius = 8; b.borderWidth = 2; b.borderColor = accent; }), new Rect(810, 576, 120, 44));
        Place(page.Child("RoundedPill").Add<RoundedBox>(b => { b.color = new Color(1, 1, 1, 0); b.cornerRadius = 22; b.borderWidth = 4; b.borderColor = new Color(1f, 0.48f, 0.35f); }), new Rect(940, 603, 44, 44));

        // a text sliding under a clipping mask
        var mask = Place(page.Child("Mask").Add<Image>(i => i.color = cell).Add<RectMask>(), new Rect(470, 440, 320, 90));
        mask.Text("Sliding", "Ce texte glisse sous un masque", 22, TextAlignment.MiddleCenter, ink).Size(420, 60).Add<SlideLoop>();

        // a line drawer through a sine wave, over a mesh graphic's colour gradient
        var lineBox = Place(page.Child("Line").Add<MeshGraphic>(m => m.populateDelegate = (buffer, g) =>
        {
            var r = g.rectTransform.rect;
            int a = buffer.AddVertex(new Vector2(r.x, r.y), new Color(1, 1, 1, 0.9f));
            int b = buffer.AddVertex(new Vector2(r.x, r.yMax), new Color(0.85f, 0.92f, 1f, 0.9f));
            int c = buffer.AddVertex(new Vector2(r.xMax, r.yMax), new Color(1f, 0.9f, 0.8f, 0.9f));
            int d = buffer.AddVertex(new Vector2(r.xMax, r.y), new Color(1, 1, 1, 0.9f));
            buffer.AddTriangle(a, b, c);
            buffer.AddTriangle(a, c, d);
        }), new Rect(470, 180, 380, 220));
        var line = lineBox.Child("Polyline").Stretch();
        var drawer = line.obj.AddComponent<LineDrawer>();
        drawer.color = accent;
        drawer.width = 5;
        for (int i = 0; i <= 60; i++)
        {
            float t = i / 60f;
            drawer.AddPosition(new Vector2(-170 + 340 * t, 80 * MathF.Sin(t * MathF.Tau * 1.5f)));
        }

        // glyph probes for the window test: single glyphs, large, on white
        foreach (var (text, useChild, box) in GalleryLayout.glyphProbes)
        {
            var p = Place(page.Child($"Probe{text}").Add<Image>(i => i.color = GalleryLayout.probeBackground), box);
            var t = p.Text("Glyph", text, GalleryLayout.probeFontSize, TextAlignment.MiddleCenter, Color.black).Stretch().Get<Text>();
            if (useChild) t.font = Fonts.child;
        }

        // input seen end to end: clicks on the box and typed text
        var probe = Place(page.Child("InputProbe").Add<Image>(i => i.color = cell), GalleryLayout.inputProbe);
        var probeText = probe.Text("Label", "Clics : 0\nSaisie : ", 20, TextAlignment.MiddleLeft, ink).Stretch(12, 4, 12, 4).Get<Text>();
        probeText.raycastTarget = false;
        probe.Add<InputProbe>(p => p.label = probeText);

        WidgetSection.Build(page);
        return layer.obj;
    }

    /// <summary>Places an object at a fixed rectangle of the page (bottom-left anchored, layer units).</summary>
    internal static UiBuilder Place(UiBuilder b, Rect r) => b.Anchor(0, 0).Pivot(0, 0).Pos(r.x, r.y).Size(r.width, r.height);
}
