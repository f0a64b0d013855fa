using Engine;

namespace StarPath.Ui;

/// <summary>One entry of a <see cref="ListPanel"/>.</summary>
public class ListElement : Component
{
    public int elementIndex = -1;
    public Action<int>? selectedIndexDelegate;
    public Action<bool>? selectionDelegate;
    /// <summary>Authors' events.</summary>
    public Action? selectedEvent;
    public Action? unselectedEvent;

    public void Select()
    {
        selectedIndexDelegate?.Invoke(elementIndex);
        selectionDelegate?.Invoke(true);
        selectedEvent?.Invoke();
    }

    public void Unselect()
    {
        selectionDelegate?.Invoke(false);
        unselectedEvent?.Invoke();
    }
}

/// <summary>Builds a number of entries from a template under a content object.</summary>
public class ListPanel : Component
{
    public Template? listElementTemplate;
    public SceneObject? contentPanel;
    public ListElement[] elements = Array.Empty<ListElement>();
    public Action<ListElement>? elementSpawnDelegate;
    public int defaultElementCount = 32;
    public int firstElementIndex;
    int count;

    /// <summary>Setting it rebuilds the entries.</summary>
    public int elementCount
    {
        get => count;
        set
        {
            count = value;
            UpdateDisplay();
        }
    }

    protected override void Start() => elementCount = defaultElementCount;

    public void UpdateDisplay()
    {
        var content = contentPanel ?? sceneObject;
        // the old entries disappear at the end of the frame step
        foreach (var child in content.children.ToArray()) Destroy(child);
        int n = Math.Max(0, count);
        elements = new ListElement[n];
        if (listElementTemplate == null) return;
        for (int i = 0; i < n; i++)
        {
            var entry = world.Instantiate(listElementTemplate, content).GetComponent<ListElement>()
                ?? throw new InvalidOperationException($"list template '{listElementTemplate.name}' has no ListElement");
            entry.elementIndex = firstElementIndex + i;
            elements[i] = entry;
            elementSpawnDelegate?.Invoke(entry);
        }
    }

    public ListElement GetElement(int index) => elements[index];
}

/// <summary>Gives the entries spawned by the <see cref="Instantiator"/> of its object its own index.</summary>
public class ListIndexConfigurator : Component
{
    public int elementIndex;

    protected override void Start()
    {
        var instantiator = GetComponent<Instantiator>();
        if (instantiator != null) instantiator.instantiationDelegate += ConfigurateInstance;
    }

    public void ConfigurateInstance(Instantiated instance)
    {
        var element = instance.GetComponent<ListElement>();
        if (element != null) element.elementIndex = elementIndex;
    }
}

/// <summary>
/// Tabs built by the list panel of its object: one selected at a time. <see cref="selectedIndex"/> is
/// the selected entry's element index (which starts at the panel's first element index), not its
/// position in the panel's array.
/// </summary>
public class TabPanel : Component
{
    public ListPanel? listPanel;
    public int selectedIndex = -1;
    public Action<int>? selectionChangedDelegate;

    protected override void Awake()
    {
        listPanel = GetComponent<ListPanel>();
        if (listPanel != null) listPanel.elementSpawnDelegate += e => e.selectedIndexDelegate += OnSelectionChanged;
    }

    public void OnSelectionChanged(int index)
    {
        if (selectedIndex >= 0) ElementWithIndex(selectedIndex)?.Unselect();
        // selecting the selected tab again unselects it and its own Select goes on to select it again
        if (index == selectedIndex) return;
        selectedIndex = index;
        selectionChangedDelegate?.Invoke(index);
    }

    ListElement? ElementWithIndex(int elementIndex)
    {
        if (listPanel == null) return null;
        int at = elementIndex - listPanel.firstElementIndex;
        return at >= 0 && at < listPanel.elements.Length ? listPanel.elements[at] : null;
    }
}

/// <summary>Shows exactly the child of its object at <see cref="index"/>.</summary>
public class IndexSwitcher : Component
{
    int current;

    public int index
    {
        get => current;
        set
        {
            current = value;
            UpdateDisplay();
        }
    }

    protected override void Start() => UpdateDisplay();

    public void SelectIndex(int newIndex) => index = newIndex;

    public void UpdateDisplay()
    {
        var kids = sceneObject.children;
        for (int i = 0; i < kids.Count; i++) kids[i].SetActive(i == current);
    }
}
