using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Desktop.Gallery;

/// <summary>The interactive widgets of the gallery: buttons, toggles, a toggle group, a text input, a slider, a scroll view.</summary>
public static class WidgetSection
{
    static readonly Color ink = new(0.12f, 0.14f, 0.2f);
    static readonly Color control = new(0.8f, 0.84f, 0.9f);

    /// <summary>The default widget looks are pale: give the boxes of the toggles the control colour.</summary>
    static void Tint(UiBuilder toggle) => toggle.obj.Find("Background")!.GetComponent<Image>()!.color = control;

    public static void Build(UiBuilder page)
    {
        WidgetGallery.Place(page.Text("WidgetsLabel", "Composants", 22, TextAlignment.BottomLeft, ink), new Rect(880, 440, 360, 30));

        // buttons: one counting its presses, one that cannot be pressed
        var status = WidgetGallery.Place(page.Text("ButtonStatus", "Appuis : 0", 18, TextAlignment.MiddleLeft, ink), new Rect(1060, 380, 180, 48)).Get<Text>();
        int presses = 0;
        WidgetGallery.Place(page.Button("Validate", "Valider", 22, () =>
        {
            presses++;
            status.text = $"Appuis : {presses}";
            Log.Info($"Gallery button pressed {presses}");
        }), GalleryLayout.button).With(b => b.Get<Image>().color = control);

        // toggles: one on its own, two in a group of which one is on
        var sound = WidgetGallery.Place(page.Toggle("Sound", "Son", isOn: true), new Rect(880, 335, 160, 32)).With(Tint);
        sound.Get<Toggle>().onValueChanged.AddListener(on => Log.Info($"Gallery sound toggle {(on ? "on" : "off")}"));
        var groupObj = page.Child("SizeGroup");
        var group = groupObj.obj.AddComponent<ToggleGroup>();
        WidgetGallery.Place(page.Toggle("Small", "Petit", isOn: true, group: group), new Rect(1060, 335, 90, 32)).With(Tint);
        WidgetGallery.Place(page.Toggle("Large", "Grand", isOn: false, group: group), new Rect(1150, 335, 100, 32)).With(Tint);

        // a text input with a placeholder in French
        var field = WidgetGallery.Place(page.InputField("Name", "Prénom de l'élève…", 20), GalleryLayout.nameField);
        field.Get<InputField>().onSubmit.AddListener(text => Log.Info($"Gallery name submitted ({text.Length} characters)"));

        // a slider showing its value
        var sliderValue = WidgetGallery.Place(page.Text("SliderValue", "5", 18, TextAlignment.MiddleRight, ink), new Rect(1200, 240, 40, 24)).Get<Text>();
        var slider = WidgetGallery.Place(page.Slider("Level", 0, 10, 5, wholeNumbers: true), new Rect(880, 240, 300, 24));
        slider.obj.Find("Background")!.GetComponent<Image>()!.color = control;
        slider.Get<Slider>().onValueChanged.AddListener(v => sliderValue.text = v.ToString("0"));

        // a scroll view over a list longer than its viewport
        var scroll = WidgetGallery.Place(page.ScrollView("List", new Vector2(360, 14 * 30)), new Rect(880, 40, 360, 180));
        scroll.obj.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.8f);
        var content = new UiBuilder(scroll.obj.Find("Viewport/Content")!);
        string[] items = { "Équilibre", "Saut à cloche-pied", "Course", "Lancer", "Réception", "Écriture", "Découpage", "Boutonnage", "Laçage", "Dessin", "Tracé", "Pointage", "Empilement", "Enfilage" };
        for (int i = 0; i < items.Length; i++)
            content.Text($"Item{i}", $"{i + 1}. {items[i]}", 18, TextAlignment.MiddleLeft, ink)
                .Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0, 1).Pos(12, -i * 30).Size(-24, 30);
    }
}
