using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens;

/// <summary>
/// The update popup the version check shows over everything (it is not on the screen stack): the
/// message, the download button and, for an optional update, the continue button, which Escape also
/// presses. A forced update leaves no way past it.
/// </summary>
public static class VersionPopupTemplate
{
    public static readonly Template template = new("VersionPopup", Build);

    static void Build(SceneObject root)
    {
        CustomCanvasScaler.MakeRootLayer(root, 100);
        root.AddComponent<KitOverlay>();
        var popupObject = new UiBuilder(root).Child("Popup").Stretch().obj;
        var card = popupObject.KitPopup("version", 560, 280, "ui.version.title");
        var message = card.KitText("Message", "", KitTextStyle.Body, translate: false).At(24, 68).Size(512, 110);
        var popup = root.AddComponent<VersionPopup>();
        var download = card.KitButton("Download", "", KitButtonStyle.Primary, 240, translate: false).At(296, 212);
        var cont = card.KitButton("Continue", "", KitButtonStyle.Secondary, 240, popup.Close, translate: false).At(24, 212);
        popup.messageText = message.Get<Text>();
        popup.downloadButton = download.obj;
        popup.continueButton = cont.obj;
        var keys = popupObject.GetComponent<KitKeys>()!;
        keys.Order(download.Get<Button>(), cont.Get<Button>());
        keys.primary = download.Get<Button>();
        keys.onEscape = () =>
        {
            if (popup.hasContinueButton) popup.Close();
        };
    }
}
