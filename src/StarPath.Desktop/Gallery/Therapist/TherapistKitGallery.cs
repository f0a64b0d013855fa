/*
 * Builds a static sample page of the therapist widgets on one layer and a confirmation popup on a
 * second layer sorted just above it. Build creates both inside a single world.Build call, wires
 * the list selection and the popup's buttons with closures, and gives page and popup a keyboard
 * order of their own. The popup is made once and afterwards only shown or hidden; an environment
 * variable decides whether it starts open. The caller gets the page's layer object back.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Screens.Kit;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Desktop.Gallery.Therapist;

/// <summary>
/// The gallery page of the therapist side's kit (opened with the gallery page variable set to
/// "therapist"): texts, a form card with inputs in their states, the buttons, the wait indicator,
/// list rows with one selected, a status line, and a button that opens the popup scaffold.
/// </summary>
public static class TherapistKitGallery
{
    public const string pageName = "therapist";

    public static SceneObject Build(World world)
    {
        var ui = new UiBuilder(world);
        var layer = ui.Layer("TherapistKit", sortingOrder: 30).Add<GalleryScaler>();
        var page = layer.Child("Page").Stretch();
        // Declared out here because the delegate assigns it and the code after world.Build reads
        // it: the delegate has to have run by the time that call returns.
        SceneObject popup = null!;
        world.Build(() =>
        {
            page.Panel("Background", T.background);
            page.KitText("AppName", "StarPath", KitTextStyle.AppName, onDark: true, translate: false).At(32, 24).Size(600, 52);
            page.KitText("Title", "Kit du thérapeute", KitTextStyle.Title, onDark: true, translate: false).At(32, 84).Size(600, 36);
            page.KitText("Caption", "Légende : 14, corps : 16, section : 20, titre : 28", KitTextStyle.Caption, onDark: true, color: T.inkOnDarkMuted, translate: false)
                .At(32, 124).Size(600, 20);

            var form = page.Card("Form", 528, 520).At(32, 160);
            form.KitText("Section", "Connexion", KitTextStyle.Section, translate: false).At(24, 24).Size(480, 28);
            var login = form.KitInput("Login", "Adresse e-mail", ContentType.EmailAddress, translate: false, placeholderKey: "nom@exemple.fr").At(24, 68);
            var password = form.KitInput("Password", "Mot de passe", ContentType.Password, translate: false).At(24, 68 + TherapistKit.LabelledInputHeight);
            // The error is set right away, so the failed state is visible next to the normal input
            // above without any typing.
            password.Get<KitLabelledInput>().ShowError("Adresse ou mot de passe incorrect.");
            login.Field().text = "anne.martin@exemple.fr";
            // Top of the button block: the first input starts at 68, two input heights follow,
            // then a gap of 8. The button rows are 60 apart. Across, 24 + 232 ends at 256 and the
            // second column runs from 272 to 504, which leaves 24 of the card's 528 as on the
            // left.
            float y = 68 + 2 * TherapistKit.LabelledInputHeight + 8;
            var primary = form.KitButton("Primary", "Se connecter", KitButtonStyle.Primary, 232, translate: false).At(24, y);
            var secondary = form.KitButton("Secondary", "Annuler", KitButtonStyle.Secondary, 232, translate: false).At(272, y);
            var destructive = form.KitButton("Destructive", "Supprimer", KitButtonStyle.Destructive, 232, translate: false).At(24, y + 60);
            var disabled = form.KitButton("Disabled", "Indisponible", KitButtonStyle.Primary, 232, translate: false).At(272, y + 60);
            disabled.Get<Button>().interactable = false;
            var link = form.KitButton("Link", "Mot de passe oublié ?", KitButtonStyle.Link, 300, translate: false).At(24, y + 120);
            form.KitSpinner("Spinner", 28).At(464, y + 128);

            var list = page.Card("List", 560, 300).At(600, 160);
            list.KitText("Section", "Patients", KitTextStyle.Section, translate: false).At(24, 24).Size(480, 28);
            // Filled by the loop below but captured by the click actions, which walk the whole
            // array: a click is only valid once all four entries are set.
            var rows = new KitListRow[4];
            string[] codes = { "AB123456", "CD654321", "EF000042", "GH777777" };
            for (int i = 0; i < codes.Length; i++)
            {
                // A copy per turn: the closures would otherwise share the loop variable, which is
                // 4 once the loop ends, and no row would match.
                int index = i;
                // A click sets the flag on all rows, not just its own, so choosing row 2 also
                // clears row 1 and one row stays selected.
                var row = list.KitRow("Row" + i, i, 512, T.RowHeight, () => { foreach (var r in rows) r.selected = r.index == index; }).At(24, 68 + i * T.RowHeight);
                row.KitText("Code", codes[i], KitTextStyle.Body, alignment: TextAlignment.MiddleLeft, translate: false).Stretch(20, 0, 0, 0);
                rows[i] = row.Get<KitListRow>();
            }
            rows[1].selected = true;

            var open = page.KitButton("OpenPopup", "Ouvrir une fenêtre", KitButtonStyle.Secondary, 240, translate: false).At(600, 484);

            var status = page.KitStatusLine("Status");
            status.KitStatusItem("Server", 32, 300).Get<KitStatusItem>().Set("Serveur joignable", T.success);
            status.KitStatusItem("Content", 340, 300).Get<KitStatusItem>().Set("Contenu reçu", T.success);
            status.KitStatusItem("Upload", 650, 400).Get<KitStatusItem>().Set("1 dossier en attente d'envoi", T.warning);

            var keys = page.obj.AddComponent<KitKeys>();
            // The disabled button is left out of the order. The popup's buttons are not listed
            // here either, as they belong to the popup's own KitKeys.
            keys.Order(login.Field(), password.Field(), primary.Get<Button>(), secondary.Get<Button>(), destructive.Get<Button>(), link.Get<Button>(), open.Get<Button>());
            keys.primary = primary.Get<Button>();

            // the popup scaffold, over the page
            var popupLayer = ui.Layer("TherapistKitPopup", sortingOrder: 31).Add<GalleryScaler>();
            popup = popupLayer.Child("Popup").obj;
            var card = popup.KitPopup("popup", 480, 240, "Supprimer la séance ?", translate: false);
            card.KitText("Body", "La séance du 12 mars sera supprimée. Cette action ne peut pas être annulée.", KitTextStyle.Body, translate: false)
                .At(24, 64).Size(432, 60);
            // The two buttons sit at the right of the 480 wide card: 156 to 296, a gap of 20, then
            // 316 to 456, leaving 24 at the edge.
            var cancel = card.KitButton("Cancel", "Annuler", KitButtonStyle.Secondary, 140, translate: false).At(156, 172);
            var confirm = card.KitButton("Confirm", "Supprimer", KitButtonStyle.Destructive, 140, translate: false).At(316, 172);
            // Relies on KitPopup having put a KitKeys on the popup object; none is added here.
            var popupKeys = popup.GetComponent<KitKeys>()!;
            popupKeys.Order(cancel.Get<Button>(), confirm.Get<Button>());
            // Escape, Cancel and Confirm have the same effect: they hide the popup and delete
            // nothing. The object stays alive, so the page's button can show it again.
            popupKeys.onEscape = () => popup.SetActive(false);
            cancel.Get<Button>().onClick.AddListener(() => popup.SetActive(false));
            confirm.Get<Button>().onClick.AddListener(() => popup.SetActive(false));
            open.Get<Button>().onClick.AddListener(() => popup.SetActive(true));
        });
        // Only the exact value "1" leaves the popup open at the start; an unset variable or
        // another value hides it. It comes after the build, once the popup exists.
        popup.SetActive(Environment.GetEnvironmentVariable("STARPATH_THERAPIST_POPUP") == "1");
        return layer.obj;
    }
}
