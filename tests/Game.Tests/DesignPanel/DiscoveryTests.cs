/*
 * Puts small probe components into a scene, opens the design panel and checks what it found by
 * reflection: the members listed, their category paths, and the captions and order of the groups.
 * The objects are created before ShowPanel, since the tests look at what that opening collects.
 * PathOf translates a member name into the path where its element sits, and most tests compare
 * that or the group captions. Captions have the form "object -> type", with nested types written
 * as DiscoveryTests+Probe.
 */
using Gameplay.GdPanel;
using Gameplay.GdPanel.Categories;
using Gameplay.GdPanel.Elements;
using Knockabout.Engine;

namespace Knockabout.Game.Tests.DesignPanel;

/// <summary>Which members of which live objects the panel lists, under which paths and groups.</summary>
public sealed class DiscoveryTests
{
    private const string Root = GameDesignPanel.ROOT_CATEGORY_PATH;

    /// <summary>
    /// Supplies the inherited cases: a protected field and method that are listed through Probe,
    /// and a private field that is not, although it carries the same marker.
    /// </summary>
    private class ProbeBase : Component
    {
        [GDPanelExpose("Base")] protected float inherited = 1f;
        [GDPanelExpose("Base")] private float privateBase = 1f;
        [GDPanelExpose("Base")] protected void BaseMethod() { }
        public float PrivateBase => privateBase;
    }

    /// <summary>
    /// Its members differ in access, static or instance, type and number of markers. The
    /// declaration order matters too, because the group test expects it within each kind of member.
    /// </summary>
    private sealed class Probe : ProbeBase
    {
        [GDPanelExpose] private int rootInt = 1;
        [GDPanelExpose("AI/Chase")] public float chaseSpeed = 2f;
        [GDPanelExpose("AI")] private bool alert = true;
        [GDPanelExpose("AI")] public static long staticLong = 9;
        [GDPanelExpose] private string title = "t";
        /// <summary>
        /// Marked twice but listed once, under "First"; no "Second" category appears.
        /// </summary>
        [GDPanelExpose("First"), GDPanelExpose("Second")] public int twice = 4;
        public int notExposed = 3;
        [GDPanelExpose("AI")] private void Think() { }
        [GDPanelExpose] public static void Restart() { }
        public override string ToString() => $"{rootInt} {alert} {title} {notExposed}";
    }

    private sealed class OnlyField : Component
    {
        [GDPanelExpose("Solo")] public double weight = 2.5;
    }

    /// <summary>
    /// An asset, not a component, so the panel can reach it only through a field of something in
    /// the scene.
    /// </summary>
    private sealed class ProbeSettings : Asset
    {
        [GDPanelExpose("Settings")] public float gravity = 9.8f;
    }

    /// <summary>
    /// The settings field carries no marker, yet the asset it refers to is inspected. When it is
    /// null, no group for an asset appears.
    /// </summary>
    private sealed class SettingsUser : Component
    {
        public ProbeSettings? settings;
        [GDPanelExpose("Settings")] public int own = 1;
    }

    /// <summary>
    /// Gives the first path whose elements include the member, or null when it is listed nowhere. A
    /// member listed under two paths would show just the first, so this alone does not prove that
    /// it is unique.
    /// </summary>
    private static string? PathOf(GameDesignPanel panel, string member)
    {
        foreach (var path in panel.ElementPaths)
            foreach (var o in panel.ElementsAt(path))
                if (o.GetComponent<GDPanelElement>()!.AttributeSource == member) return path;
        return null;
    }

    /// <summary>
    /// A null path means that the member must not be listed at all.
    /// </summary>
    [Theory]
    [InlineData("rootInt", Root)]
    [InlineData("chaseSpeed", Root + "/AI/Chase")]
    [InlineData("alert", Root + "/AI")]
    [InlineData("staticLong", Root + "/AI")]
    [InlineData("inherited", Root + "/Base")]      // non-private and inherited
    [InlineData("privateBase", null)]              // private to the base class
    [InlineData("title", null)]                    // a text: no editor
    [InlineData("twice", Root + "/First")]         // the first of two markers places it
    [InlineData("notExposed", null)]
    [InlineData("Think", Root + "/AI")]
    [InlineData("Restart", Root)]
    [InlineData("BaseMethod", Root + "/Base")]
    public void Members_are_listed_under_their_paths(string member, string? path)
    {
        using var ph = new PanelHost();
        new SceneObject("Probe").AddComponent<Probe>();
        var panel = ph.Panel();
        panel.ShowPanel();
        Assert.Equal(path, PathOf(panel, member));
    }

    [Fact]
    public void Categories_are_made_for_every_path_and_its_ancestors()
    {
        using var ph = new PanelHost();
        new SceneObject("Probe").AddComponent<Probe>();
        var panel = ph.Panel();
        panel.ShowPanel();
        // Sorted before comparing, so the order in which categories are made is not tested. The
        // list is exact: "Second" and anything for the skipped members must be missing.
        Assert.Equal(
            new[] { Root, Root + "/AI", Root + "/AI/Chase", Root + "/Base", Root + "/First" },
            panel.CategoryPaths.Order());
        Assert.Equal("Chase", panel.CategoryAt(Root + "/AI/Chase")!.Description);
        Assert.Equal(Root + "/AI/Chase", panel.CategoryAt(Root + "/AI/Chase")!.Path);
    }

    [Fact]
    public void A_text_field_gives_two_warnings_and_no_editor()
    {
        using var ph = new PanelHost();
        new SceneObject("Probe").AddComponent<Probe>();
        var panel = ph.Panel();
        panel.ShowPanel();
        // The first message says that the panel does not support the field type System.String, the
        // second that the field title could not be added. The list is exact, so the other probe
        // members must cause no warning.
        Assert.Equal(
            ["Game Design панель не поддерживает тип поля System.String!", "Не удалось добавить поле title в ГД панель!"],
            ph.Host.MemoryLog.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Each_object_gets_a_group_with_its_fields_first_then_its_methods()
    {
        using var ph = new PanelHost();
        new SceneObject("Hero").AddComponent<Probe>();
        new SceneObject("Anvil").AddComponent<OnlyField>();
        var panel = ph.Panel();
        panel.ShowPanel();
        var groups = panel.Groups.Select(g => g.GetComponent<GDPanelGroup>()!).ToArray();
        Assert.Equal(["Hero -> DiscoveryTests+Probe", "Anvil -> DiscoveryTests+OnlyField"], groups.Select(g => g.Caption));
        // Passing true takes in inactive elements as well, so the check does not depend on which
        // category is on show.
        var heroMembers = groups[0].GetComponentsInChildren<GDPanelElement>(true).Select(e => e.AttributeSource).ToArray();
        // Fields come before methods. Among the fields, Probe's own instance ones lead, then its
        // static one, then the inherited one, so staticLong follows twice although it is declared
        // earlier. The methods keep the same pattern.
        Assert.Equal(["rootInt", "chaseSpeed", "alert", "twice", "staticLong", "inherited", "Think", "Restart", "BaseMethod"], heroMembers);
        var anvil = Assert.Single(groups[1].GetComponentsInChildren<GDPanelElement>(true));
        Assert.IsType<GDPanelElementDouble>(anvil);
        Assert.Equal(2.5, ((GDPanelElementField)anvil).ReadValue());
        Assert.All(panel.Groups, g => Assert.Equal(panel.Owner.Transform.Find("Panel/Scroll/Content/Elements"), g.Transform.Parent));
    }

    [Fact]
    public void Groups_of_objects_with_the_same_name_are_told_apart_by_their_parents()
    {
        using var ph = new PanelHost();
        // Makes a child and returns it, so calls can be nested to build a chain such as
        // Boss/Rig/Body from the top down.
        SceneObject Under(string name, SceneObject parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            return o;
        }
        Under("Body", new SceneObject("Enemy 1")).AddComponent<OnlyField>();
        Under("Body", new SceneObject("Enemy 2")).AddComponent<OnlyField>();
        Under("Body", Under("Rig", new SceneObject("Boss"))).AddComponent<OnlyField>();
        Under("Body", Under("Rig", new SceneObject("Chief"))).AddComponent<OnlyField>();
        Under("Body", new SceneObject("Hero")).AddComponent<Probe>();
        var panel = ph.Panel();
        panel.ShowPanel();
        // A caption takes in as many parents as it needs to be unique. One is enough for "Enemy
        // 1/Body", but "Rig/Body" would fit two objects, so those go up to Boss and Chief. Hero's
        // Body stays short because its component type already sets it apart.
        Assert.Equal(
            ["Enemy 1/Body -> DiscoveryTests+OnlyField", "Enemy 2/Body -> DiscoveryTests+OnlyField",
             "Boss/Rig/Body -> DiscoveryTests+OnlyField", "Chief/Rig/Body -> DiscoveryTests+OnlyField",
             "Body -> DiscoveryTests+Probe"],
            panel.Groups.Select(g => g.GetComponent<GDPanelGroup>()!.Caption));
    }

    [Fact]
    public void A_settings_asset_two_components_share_is_inspected_once()
    {
        using var ph = new PanelHost();
        var shared = new ProbeSettings { Name = "ProbeSettings" };
        new SceneObject("First").AddComponent<SettingsUser>().settings = shared;
        new SceneObject("Second").AddComponent<SettingsUser>().settings = shared;
        var panel = ph.Panel();
        panel.ShowPanel();
        Assert.Equal(
            ["First -> DiscoveryTests+SettingsUser", "Second -> DiscoveryTests+SettingsUser", "ProbeSettings -> DiscoveryTests+ProbeSettings"],
            panel.Groups.Select(g => g.GetComponent<GDPanelGroup>()!.Caption));
        // The path also holds an "own" element for each user, so the name filter is needed. Single
        // fails if the shared asset was inspected twice.
        var gravity = panel.ElementsAt(Root + "/Settings").Select(o => o.GetComponent<GDPanelElementField>()!).Single(e => e.AttributeSource == "gravity");
        Assert.Same(shared, gravity.OriginObject);
    }

    [Fact]
    public void Components_on_inactive_objects_are_not_listed()
    {
        using var ph = new PanelHost();
        var parent = new SceneObject("Off");
        // The child's own active flag is never cleared; it is inactive only through its parent,
        // which is the case under test.
        new SceneObject("Child").AddComponent<OnlyField>().Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        new SceneObject("On").AddComponent<SettingsUser>();
        var panel = ph.Panel();
        panel.ShowPanel();
        Assert.Equal(["On -> DiscoveryTests+SettingsUser"], panel.Groups.Select(g => g.GetComponent<GDPanelGroup>()!.Caption));
        Assert.Null(PathOf(panel, "weight"));
    }
}
