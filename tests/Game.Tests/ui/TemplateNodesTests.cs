/*
 * Checks by reflection that the static fields of a nested Nodes class agree with the ParamList of
 * the template they are used on, for windows and for the cells made inside their lists. Both
 * theories build a fresh World, register the screen templates, load a prototype by its template
 * name and pass its name list to Check. Check adds each mismatch to a list as text, so a failing
 * case reports them together. The world is shared static state, so Dispose shuts it down after
 * each case.
 */
using System.Reflection;
using PulseEngine;

namespace PulseRoad.Tests.ui;

/// <summary>Every child a window names in its <c>Nodes</c> is in its template's name list, with the component it is used through.</summary>
public sealed class TemplateNodesTests : IDisposable
{
    public void Dispose() => World.ShutdownCurrent();

    /// <summary>
    /// Windows are found by type, so a new UIBase subclass with a public nested Nodes class becomes
    /// a case without being listed here. Sorting by name keeps the order of the cases stable.
    /// </summary>
    public static TheoryData<Type> Windows()
    {
        var data = new TheoryData<Type>();
        foreach (var t in typeof(UIBase).Assembly.GetTypes().Where(t => typeof(UIBase).IsAssignableFrom(t) && t.GetNestedType("Nodes") != null).OrderBy(t => t.Name))
            data.Add(t);
        return data;
    }

    [Fact]
    public void The_windows_whose_templates_sit_beside_them_are_all_checked()
    {
        // Guards the filter in Windows: a window it lost would only mean one case fewer, not a
        // failure.
        var names = new List<string>();
        foreach (var row in (IEnumerable<object?[]>)Windows()) names.Add(((Type)row[0]!).Name);
        Assert.Contains("UIGamePause", names);
        Assert.Contains("UISetDragSpeed", names);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Each_named_child_is_in_the_template_with_its_component(Type window)
    {
        var w = World.Create();
        // The switch is static, so the finally turns it on again even when an assertion throws.
        Log.ToConsole = false;
        try
        {
            UIRoot.CreateSceneObject();
            ScreenTemplates.Register(w);
            // The advertisement wait registers its template on its first show.
            UIWaitAd.EnsureTemplate();
            // Read as a static member, so each window with a Nodes class must declare its own
            // public Template; GetField does not return an inherited static one.
            string template = (string)window.GetField("Template")!.GetValue(null)!;
            var prototype = w.Templates.Load("UI/" + template);
            Assert.NotNull(prototype);
            var list = prototype!.GetComponent<ParamList>();
            Assert.NotNull(list);
            var missing = new List<string>();
            Check(window.GetNestedType("Nodes")!, list!, missing);
            // A panel with a name list of its own (the ready screen's pickers) lists its children in its own class.
            foreach (var (nodesClass, panelName) in new[] { ("PickerNodes", "角色选择"), ("PracticeNodes", "PracticePanel") })
            {
                // Both class names are tried on each window and skipped where absent. Where the
                // class exists, its panel must be in the window's list with a ParamList, or the
                // case fails at once.
                if (window.GetNestedType(nodesClass) is not { } panelNodes) continue;
                var panel = list!.FindNode(panelName)?.GetComponent<ParamList>();
                Assert.NotNull(panel);
                Check(panelNodes, panel!, missing);
            }
            Assert.Empty(missing);
        }
        finally { Log.ToConsole = true; }
    }

    /// <summary>Cells made inside a window's list: the cell's component, the window's template and the list it is made in.</summary>
    public static TheoryData<Type, string, string> Cells() => new()
    {
        { typeof(UIItemSongBtn), UISongList.Template, UISongList.Nodes.MainList.Name },
        { typeof(UIItemSongBtn), UISongSearch.Template, UISongSearch.Nodes.List.Name },
        { typeof(MyMusicCell), UISongList.Template, UISongList.Nodes.MyList.Name },
        { typeof(UIItemActor), UIShop.Template, UIShop.Nodes.Actors.Name },
        { typeof(UIItemActor), UIShop.Template, UIShop.Nodes.Roads.Name },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Each_named_child_of_a_list_cell_is_in_the_cell_with_its_component(Type cell, string template, string listName)
    {
        var w = World.Create();
        Log.ToConsole = false;
        try
        {
            UIRoot.CreateSceneObject();
            ScreenTemplates.Register(w);
            var list = w.Templates.Load("UI/" + template)?.GetComponent<ParamList>();
            Assert.NotNull(list);
            var view = list!.FindNode<UICircularScrollViewPlus>(listName);
            Assert.NotNull(view);
            // Take(1) lets a list with several cell templates pass Single; the first one is
            // checked and an empty list fails.
            var cellList = Assert.Single(view!.m_CellTemplates.Take(1)).GetComponent<ParamList>();
            Assert.NotNull(cellList);
            var missing = new List<string>();
            Check(cell.GetNestedType("Nodes")!, cellList!, missing);
            Assert.Empty(missing);
        }
        finally { Log.ToConsole = true; }
    }

    static void Check(Type nodes, ParamList list, List<string> missing)
    {
        foreach (var f in nodes.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // The field types differ in their type argument, so Name is read by reflection from
            // the boxed value.
            var node = f.GetValue(null)!;
            string name = (string)node.GetType().GetField("Name")!.GetValue(node)!;
            // A name may stand for one child or for an array of them; for an array its first
            // element is the one checked.
            var child = list.nameNode.FirstOrDefault(e => e.name == name)?.value
                        ?? list.nameNodeArray.FirstOrDefault(e => e.name == name)?.value?.FirstOrDefault();
            if (child == null) { missing.Add(f.Name + " \"" + name + "\" is not in the name list"); continue; }
            // A field without a type argument promises only the name, so finding the child is
            // enough.
            if (!f.FieldType.IsGenericType) continue;
            var component = f.FieldType.GetGenericArguments()[0];
            // A subclass of the named component counts as well.
            if (!child.Components.Any(c => component.IsInstanceOfType(c)))
                missing.Add(f.Name + " \"" + name + "\" has no " + component.Name);
        }
    }
}
