using System.Globalization;
using Engine;
using Engine.Input;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>The reward cards of the older age bands: one per story and play level.</summary>
public static class OlderBandCards
{
    public const string Category = "ui.rewards.old";

    /// <summary>The card of chapter index <paramref name="chapterIndex"/> at level 1 or 2.</summary>
    public static CardConfig Card(int chapterIndex, int level) => new(
        "KESU_recompense_" + (chapterIndex + 1).ToString("00", CultureInfo.InvariantCulture) + "_" + level.ToString("00", CultureInfo.InvariantCulture),
        Category);
}

/// <summary>The card a card popup shows.</summary>
public class CardDataHolder : Component
{
    public CardConfig cardConfig;
}

/// <summary>Loads a card's picture "Rewards/" + its path into an image, and lets it go when destroyed.</summary>
public abstract class CardPicture : Component
{
    public Image? image;
    bool shown;

    protected abstract CardConfig? Card();

    // at its first frame: the screen that creates a card sets its record right after creating it
    protected override void Start()
    {
        if (shown) return;
        shown = true;
        var card = Card();
        if (image == null || card == null) return;
        // a missing picture leaves the image without picture
        image.sprite = string.IsNullOrEmpty(card.Value.texturePath) ? null : this.LoadSprite("Rewards/" + card.Value.texturePath);
    }

    protected override void OnDestroy()
    {
        if (image != null) image.sprite = null;
    }
}

/// <summary>The card of the card popup, read from the <see cref="CardDataHolder"/> on its object or above.</summary>
public class GiftCardDisplay : CardPicture
{
    public CardDataHolder? cardDataHolder;

    protected override CardConfig? Card()
    {
        cardDataHolder ??= GetComponentInParent<CardDataHolder>(includeInactive: true);
        return cardDataHolder?.cardConfig;
    }
}

/// <summary>One card of the rewards gallery.</summary>
public class GiftCard : CardPicture
{
    public CardConfig card;

    protected override CardConfig? Card() => card;
}

/// <summary>Shows a card popup over the star map when a card is unlocked.</summary>
public class GiftUnlockAnim : Component
{
    public Template? popupTemplate;

    public void OnCardUnlocked(CardConfig card)
    {
        var container = GetComponentInParent<ScreenRoot>(includeInactive: true)?.container;
        if (popupTemplate == null || container == null)
        {
            Log.Error("A card was unlocked but no card popup can be shown");
            return;
        }
        var popup = container.PushPopup(popupTemplate, null);
        popup.AddComponent<CardDataHolder>().cardConfig = card;
    }
}

/// <summary>
/// The rewards gallery: for the patient above it, the unlocked cards grouped by category, a title and
/// a container per category in the order of first appearance (the younger bands' list order, then the
/// older bands' category), each container filled up to three cells. Built once when it starts.
/// </summary>
public class GiftScreen : Component
{
    public Template? categoryTitleTemplate;
    public Template? giftContainerTemplate;
    public Template? giftCardTemplate;
    public GiftConfig? config;
    public int unlockLevel;
    public PatientDataHolder? patientDataHolder;
    /// <summary>Where titles and containers go; the component's own object when not set.</summary>
    public SceneObject? content;
    /// <summary>Shown when the patient has no card yet. Set by the authors.</summary>
    public SceneObject? emptyDisplay;
    public const int MinimumCells = 3;

    /// <summary>The containers by category key, in order of creation.</summary>
    public readonly Dictionary<string, SceneObject> containers = new();

    protected override void Start()
    {
        patientDataHolder ??= GetComponentInParent<PatientDataHolder>(includeInactive: true);
        var p = patientDataHolder?.patient;
        if (p == null) return;
        var cards = DataService.instance?.cards;

        // the younger bands' categories first, in list order
        ForEachYoungCard(p, cards, card => ContainerOf(card.category));
        // then the older bands' cards
        for (int c = 0; c < 32 && c < p.storyPlayCount.Length; c++)
            for (int m = 1; m <= Math.Min(p.storyPlayCount[c], 2); m++)
                CreateCard(ContainerOf(OlderBandCards.Category), OlderBandCards.Card(c, m));
        ForEachYoungCard(p, cards, card => CreateCard(ContainerOf(card.category), card));

        emptyDisplay?.SetActive(containers.Count == 0);
        foreach (var container in containers.Values)
            while (container.childCount < MinimumCells)
            {
                var filler = world.CreateObject("Filler", container);
                filler.AddComponent<RectTransform>();
                filler.AddComponent<Image>().color = Color.white.WithAlpha(0);
            }
    }

    void ForEachYoungCard(PatientData p, List<CardConfig>[]? cards, Action<CardConfig> action)
    {
        for (int i = 0; i < p.cardUnlockLevels.Length && i < 4; i++)
        {
            var list = cards != null && i < cards.Length ? cards[i] : null;
            int count = list?.Count ?? 0;
            if (p.cardUnlockLevels[i] > count)
                Log.Error($"The patient's card level {p.cardUnlockLevels[i]} of list {i} is past the {count} cards of the content");
            for (int k = 0; k < p.cardUnlockLevels[i] && k < count; k++) action(list![k]);
        }
    }

    SceneObject ContainerOf(string category)
    {
        if (containers.TryGetValue(category, out var found)) return found;
        var parent = content ?? sceneObject;
        if (categoryTitleTemplate != null)
        {
            var title = world.Instantiate(categoryTitleTemplate, parent);
            var text = title.GetComponent<Text>() ?? title.GetComponentInChildren<Text>(includeInactive: true);
            if (text != null) text.text = Translation.Translate(category);
        }
        var container = giftContainerTemplate != null ? world.Instantiate(giftContainerTemplate, parent) : world.CreateObject("Container", parent);
        containers[category] = container;
        return container;
    }

    void CreateCard(SceneObject container, CardConfig card)
    {
        if (giftCardTemplate == null) return;
        var obj = world.Instantiate(giftCardTemplate, container);
        var gift = obj.GetComponent<GiftCard>() ?? obj.GetComponentInChildren<GiftCard>(includeInactive: true);
        if (gift != null) gift.card = card;
    }
}

/// <summary>Lays its active children in rows of cells of one size, and takes the height of its rows.</summary>
public class CellGrid : Component
{
    public System.Numerics.Vector2 cellSize = new(150, 210);
    public float spacing = Theme.Gap;
    public float padding = Theme.Padding;

    protected override void LateUpdate()
    {
        var own = rectTransform;
        float width = Math.Max(own.rect.width - 2 * padding, cellSize.X);
        int columns = Math.Max(1, (int)((width + spacing) / (cellSize.X + spacing)));
        float used = columns * cellSize.X + (columns - 1) * spacing;
        float left = padding + (width - used) / 2;
        int n = 0;
        foreach (var child in sceneObject.children)
        {
            if (!child.activeSelf || child.destroyed || child.rectTransformOrNull is not { } rt) continue;
            int row = n / columns, col = n % columns;
            rt.anchorMin = rt.anchorMax = new System.Numerics.Vector2(0, 1);
            rt.pivot = new System.Numerics.Vector2(0, 1);
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new System.Numerics.Vector2(left + col * (cellSize.X + spacing), -padding - row * (cellSize.Y + spacing));
            n++;
        }
        int rows = (n + columns - 1) / columns;
        own.sizeDelta = new System.Numerics.Vector2(own.sizeDelta.X, 2 * padding + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing);
    }
}

/// <summary>
/// Closes its popup or screen once (a second press while it goes changes nothing), by its control or
/// by Escape while its screen is the current one.
/// </summary>
public class PopupCloser : Component
{
    public bool closed;
    ScreenRoot? root;

    protected override void Start() => root = GetComponentInParent<ScreenRoot>(includeInactive: true);

    /// <summary>For controls.</summary>
    public void Close()
    {
        root ??= GetComponentInParent<ScreenRoot>(includeInactive: true);
        var container = root?.container;
        if (closed || container == null || !ReferenceEquals(container.currentScreen, root)) return;
        closed = true;
        container.PopScreen();
    }

    protected override void Update()
    {
        // only the screen that takes input: the one a closing popup reveals waits for the next press
        if (world.input.GetKeyDown(Key.Escape) && root is { isActiveScreen: true }) Close();
    }
}

/// <summary>Opens the card under it big, in the card popup, when touched (the gallery's cards).</summary>
public class CardZoom : Component
{
    public Template? popupTemplate;

    protected override void Start() => GetComponent<Engine.Ui.Widgets.Button>()?.onClick.AddListener(Open);

    public void Open()
    {
        var card = GetComponent<GiftCard>();
        var container = GetComponentInParent<ScreenRoot>(includeInactive: true)?.container;
        if (card == null || container == null || popupTemplate == null || card.image?.sprite == null) return;
        var popup = container.PushPopup(popupTemplate, null);
        popup.AddComponent<CardDataHolder>().cardConfig = card.card;
        popup.AddComponent<StringDataHolder>().value = "ui.rewards.look";
    }
}

/// <summary>The popup's heading: the key held by a <see cref="StringDataHolder"/> above it, or its own key.</summary>
public class CardPopupTitle : Component
{
    public string defaultKey = "ui.rewards.new";

    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text == null) return;
        var holder = GetComponentInParent<StringDataHolder>(includeInactive: true);
        text.text = Translation.Translate(holder != null && holder.value.Length > 0 ? holder.value : defaultKey);
    }
}

/// <summary>Shows the translated category of the card of the popup.</summary>
public class CardCategoryText : Component
{
    protected override void Start()
    {
        var text = GetComponent<Text>();
        var holder = GetComponentInParent<CardDataHolder>(includeInactive: true);
        if (text != null && holder != null) text.text = Translation.Translate(holder.cardConfig.category ?? "");
    }
}

/// <summary>Makes its object appear with a springy grow from nothing (6t² − 5t³ over its duration), once.</summary>
public class PopIn : Component
{
    public float duration = 0.6f;
    public float delay;
    float time;

    protected override void OnEnable()
    {
        time = 0;
        rectTransform.localScale = System.Numerics.Vector2.Zero;
    }

    protected override void Update()
    {
        time += clock.deltaTime;
        float t = Math.Clamp((time - delay) / duration, 0, 1);
        float s = 6 * t * t - 5 * t * t * t;
        rectTransform.localScale = new System.Numerics.Vector2(s, s);
    }
}
