using Gameplay.GdPanel.Categories;
using Gameplay.GdPanel.Elements;
using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Gameplay.GdPanel;

/// <summary>
/// The design panel's screen. It keeps a registry from category paths to the editors listed there and to the
/// category button that leads there, and shows one level at a time: its editors grouped by object, buttons for
/// its direct sub-categories, and a back button (a close button at the root). Everything is rebuilt each time
/// the panel is shown. One panel exists; it survives scene changes.
/// </summary>
public sealed partial class GameDesignPanel : Behaviour
{
    public const string ROOT_CATEGORY_PATH = "Game Design Panel";
    internal const char PATH_SEPARATOR = '/';

    [DesignerField] private GameDesignPanelSettings? _settings = null;
    [DesignerField] private SceneObject? _panel = null;
    [DesignerField] private Button? _backButton = null;
    [DesignerField] private Button? _closeButton = null;
    [DesignerField] private Text? _currentCatalogLabel = null;
    [DesignerField] private RectTransform? _elementsRoot = null;
    [DesignerField] private RectTransform? _categoriesRoot = null;
    /// <summary>Match the panel's UI scaling to the screen's resolution before the first frame.</summary>
    [DesignerField] private bool autoSetReferenceResolution = true;

    private static readonly RunLocal<GameDesignPanel?> Instances = new();
    private Dictionary<string, List<SceneObject>> _pathToElement = new();
    private Dictionary<string, SceneObject> _pathToCategory = new();
    private List<SceneObject> _groupsList = new();
    private string? _backPath;

    /// <summary>Scrolled back to the top whenever another level is shown (optional).</summary>
    [DesignerField] private ScrollView? _scrollView = null;

    /// <summary>The single panel, or null.</summary>
    public static GameDesignPanel? Instance => Instances.ValueOrDefault.OrNull();

    /// <summary>The visible panel is switched on.</summary>
    public bool IsShown => _panel.IsPresent() && _panel.ActiveSelf;

    /// <summary>The level shown last.</summary>
    public string CurrentPath { get; private set; } = ROOT_CATEGORY_PATH;

    /// <summary>Where the back button leads.</summary>
    public string? BackPath => _backPath;

    public GameDesignPanelSettings? Settings => _settings;
    public IReadOnlyList<SceneObject> Groups => _groupsList;
    public Button? BackButton => _backButton;
    public Button? CloseButton => _closeButton;

    /// <summary>The editors and method buttons registered under exactly <paramref name="path"/>.</summary>
    public IReadOnlyList<SceneObject> ElementsAt(string path) => _pathToElement.TryGetValue(path, out var list) ? list : [];

    /// <summary>Every path that has editors or method buttons.</summary>
    public IEnumerable<string> ElementPaths => _pathToElement.Keys;

    /// <summary>The category button of <paramref name="path"/>, if there is one.</summary>
    public BaseGDPanelCategory? CategoryAt(string path) => _pathToCategory.TryGetValue(path, out var o) ? o.GetComponent<BaseGDPanelCategory>() : null;

    /// <summary>Every path that has a category button, in the order they were made.</summary>
    public IEnumerable<string> CategoryPaths => _pathToCategory.Keys;

    protected override void OnCreate()
    {
        var instance = Instances.Value;
        if (instance.IsPresent() && instance != this)
        {
            // A scene loaded again brings its own copy: the panel that stays takes over the scene objects the
            // copy was set to work with (the new HUD), then the copy goes.
            var mine = GetComponent<GDPanelControls>();
            var kept = instance.GetComponent<GDPanelControls>();
            if (mine != null && kept != null) kept.TakeSceneLinks(mine);
            SceneObject.DestroyImmediate(Owner);
            return;
        }
        Instances.Value = this;
        SceneManager.SceneLoaded += OnSceneLoaded;
        var root = Owner;
        while (root.Transform.Parent != null) root = root.Transform.Parent.Owner;
        SceneObject.DontDestroyOnLoad(root);
    }

    protected override void OnStart()
    {
        if (_backButton.IsPresent()) _backButton.OnClick.AddListener(ClickBackButton);
        if (autoSetReferenceResolution)
        {
            var scaler = Owner.GetComponent<CanvasScaler>();
            if (scaler != null) scaler.referenceResolution = new System.Numerics.Vector2(Screen.Width, Screen.Height);
        }
    }

    protected override void OnDestroy()
    {
        if (Instances.Value != this) return;
        Instances.Value = null;
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    /// <summary>A panel left open while the scene changes lists the new scene's objects, at the level it showed if that is still there.</summary>
    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (!IsShown) return;
        var path = CurrentPath;
        Initialize();
        if (path != ROOT_CATEGORY_PATH && (HasCategory(path) || _pathToElement.ContainsKey(path))) ShowInformationOnPath(path);
    }

    /// <summary>A value the user entered into one of the panel's editors has been written into its field.</summary>
    public event Action<GDPanelElementField, object>? ValueEdited;

    internal void FieldEdited(GDPanelElementField element, object value) => ValueEdited?.Invoke(element, value);

    /// <summary>Every editor shows its field's current value again (values changed elsewhere).</summary>
    public void RefreshValues()
    {
        foreach (var list in _pathToElement.Values)
            foreach (var o in list)
                if (o.IsPresent() && o.GetComponent<GDPanelElementField>() is { } field) field.ShowCurrentValue();
    }

    /// <summary>Rebuilds everything from the live objects and switches the panel on.</summary>
    public void ShowPanel()
    {
        Initialize();
        if (_panel.IsPresent()) _panel.SetActive(true);
    }

    /// <summary>Switches the panel off; the editors stay as they are until the next <see cref="ShowPanel"/>.</summary>
    public void HidePanel()
    {
        if (_panel.IsPresent()) _panel.SetActive(false);
    }

    /// <summary>
    /// Forgets the registry, removes the previous buttons, groups and editors, discovers the exposed members
    /// anew and shows the root.
    /// </summary>
    public void Initialize()
    {
        _pathToElement = new Dictionary<string, List<SceneObject>>();
        _pathToCategory = new Dictionary<string, SceneObject>();
        _groupsList = new List<SceneObject>();
        // Removed at once rather than at the end of the frame, so the old editors never share the layout or
        // the screen with the new ones.
        DestroyChildren(_categoriesRoot);
        DestroyChildren(_elementsRoot);
        FindExposeAttribute();
        ShowInformationOnPath(ROOT_CATEGORY_PATH);
    }

    private static void DestroyChildren(RectTransform? root)
    {
        if (!root.IsPresent()) return;
        var children = root.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) SceneObject.DestroyImmediate(children[i].Owner);
    }

    // ---- paths --------------------------------------------------------------------------------

    /// <summary>The segments of a category path, split at every "/" (empty segments kept).</summary>
    public static string[] GetLevelsPath(string path) => (path ?? "").Split(PATH_SEPARATOR);

    private static string ParentPath(string[] levels) => string.Join(PATH_SEPARATOR, levels, 0, levels.Length - 1);

    // ---- registry -----------------------------------------------------------------------------

    /// <summary>Registers an editor or a method button under <paramref name="path"/> and hides it.</summary>
    public void AddGdElement(string path, SceneObject elementObject)
    {
        if (!_pathToElement.TryGetValue(path, out var list)) _pathToElement[path] = list = new List<SceneObject>();
        list.Add(elementObject);
        elementObject.SetActive(false);
    }

    /// <summary>Registers the button of <paramref name="path"/> and hides it, unless the path has one.</summary>
    public void AddGdCategory(string path, SceneObject categoryObject)
    {
        if (_pathToCategory.ContainsKey(path)) return;
        _pathToCategory[path] = categoryObject;
        categoryObject.SetActive(false);
    }

    public bool HasCategory(string path) => _pathToCategory.ContainsKey(path);

    /// <summary>Makes sure the category of <paramref name="attributePath"/> and those of all its ancestors exist.</summary>
    public void TryCreateCategory(string attributePath)
    {
        if (!HasCategory(attributePath))
        {
            var levels = GetLevelsPath(attributePath);
            var category = CreateCategory(levels[^1], attributePath);
            if (category != null)
            {
                AddGdCategory(attributePath, category.Owner);
                category.OnSelectCategory += ShowInformationOnPath;
            }
        }
        CheckPreviousCategoryPath(attributePath);
    }

    public void CheckPreviousCategoryPath(string path)
    {
        var levels = GetLevelsPath(path);
        if (levels.Length <= 1) return;
        TryCreateCategory(ParentPath(levels));
    }

    /// <summary>A new category button under the categories root.</summary>
    public BaseGDPanelCategory? CreateCategory(string description, string path)
    {
        var template = _settings?.GetCategoryTemplate;
        if (template.IsMissing() || !_categoriesRoot.IsPresent()) return null;
        var category = SceneObject.Instantiate(template, _categoriesRoot.Transform);
        category.Initialization(description, path);
        return category;
    }

    // ---- showing one level --------------------------------------------------------------------

    /// <summary>Shows the editors registered under <paramref name="path"/> and the buttons of its direct sub-categories.</summary>
    public void ShowInformationOnPath(string path)
    {
        path ??= ROOT_CATEGORY_PATH;
        CurrentPath = path;
        HideAllElements();
        HideAllCategories();
        ShowElements(path);
        ShowCategories(path);
        HideEmptyGroups();
        SetBackButton(path);
        SetCurrentCatalogName(path);
        RefreshLayouts();
    }

    public void ClickBackButton() => ShowInformationOnPath(_backPath ?? ROOT_CATEGORY_PATH);

    public void HideAllElements()
    {
        foreach (var list in _pathToElement.Values)
            foreach (var element in list)
                if (element.IsPresent()) element.SetActive(false);
    }

    public void HideAllCategories()
    {
        foreach (var category in _pathToCategory.Values)
            if (category.IsPresent()) category.SetActive(false);
    }

    public void ShowElements(string path)
    {
        if (!_pathToElement.TryGetValue(path, out var list)) return;
        foreach (var element in list)
            if (element.IsPresent()) element.SetActive(true);
    }

    public void ShowCategories(string path)
    {
        if (!HasCategory(path)) return;
        var levels = GetLevelsPath(path);
        foreach (var (categoryPath, category) in _pathToCategory)
        {
            var other = GetLevelsPath(categoryPath);
            if (other.Length != levels.Length + 1 || !category.IsPresent()) continue;
            bool below = true;
            for (int i = 0; i < levels.Length && below; i++) below = levels[i] == other[i];
            if (below) category.SetActive(true);
        }
    }

    /// <summary>A group is on when at least one editor under it is switched on.</summary>
    public void HideEmptyGroups()
    {
        var elements = new List<GDPanelElement>();
        foreach (var group in _groupsList)
        {
            if (!group.IsPresent()) continue;
            group.GetComponentsInChildren(true, elements);
            bool any = false;
            foreach (var e in elements) if (e.Owner.ActiveSelf) { any = true; break; }
            group.SetActive(any);
        }
    }

    public void SetBackButton(string path)
    {
        var levels = GetLevelsPath(path);
        bool root = levels.Length == 1;
        if (_backButton.IsPresent()) _backButton.Owner.SetActive(!root);
        if (_closeButton.IsPresent()) _closeButton.Owner.SetActive(root);
        if (!root) _backPath = ParentPath(levels);
    }

    public void SetCurrentCatalogName(string path)
    {
        if (_currentCatalogLabel.IsPresent()) _currentCatalogLabel.text = GetLevelsPath(path)[^1];
    }

    public void RefreshLayouts()
    {
        if (_scrollView.IsPresent() && _scrollView.content.IsPresent()) _scrollView.content.anchoredPosition = System.Numerics.Vector2.Zero;
        if (_elementsRoot.IsPresent()) LayoutRebuilder.ForceRebuildLayoutImmediate(_elementsRoot);
        if (_categoriesRoot.IsPresent()) LayoutRebuilder.ForceRebuildLayoutImmediate(_categoriesRoot);
    }
}
